/*
 * Builds thumbnails for three pieces from a shared target list and compares them with the murals
 * they should show. Run matches piece titles to target names, and the tests read the PNG files
 * back from ThumbnailsFolder. Since shrinking changes individual pixels, pictures are compared by
 * the mean colour of coarse blocks: Blocks reduces a picture to a grid, MuralBlocks does so for a
 * freshly painted mural, and Difference gives their average distance in grey levels.
 */
using Stage.Core;
using Stage.Resources;
using Veq.ContentBuilder;

namespace EndToEnd.Builder;

/// <summary>The content builder's thumbnails: made from each piece's own murals, and built only when they change.</summary>
public sealed class ThumbnailBuildTests : IDisposable
{
    /// <summary>
    /// The Trio murals are listed as 2, 1, 3 so that the grid test can tell number order from list
    /// order.
    /// </summary>
    private const string Targets = """
        - {name: Wall, width: 4, pixels: [320, 200], mural: {seed: 9}}
        - {name: Trio2, width: 1, pixels: [100, 100], mural: {seed: 22}}
        - {name: Trio1, width: 1, pixels: [100, 100], mural: {seed: 21}}
        - {name: Trio3, width: 1, pixels: [100, 100], mural: {seed: 23}}
        - {name: Other, width: 4, pixels: [320, 200], mural: {seed: 10}}
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "veq-thumbs-" + Guid.NewGuid().ToString("N"));

    public ThumbnailBuildTests()
    {
        Directory.CreateDirectory(At("content/targets"));
        File.WriteAllText(At("content/targets/targets.yaml"), Targets);
        // The piece folders stay empty, so the title comes from the folder name: wall becomes
        // Wall. No target carries the name of lonely.
        foreach (var piece in (string[])["wall", "trio", "lonely"])
        {
            Directory.CreateDirectory(At("content/pieces/" + piece));
        }
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string At(string relative) => Path.Combine(_folder, relative);

    private ThumbnailBuild Build() => new(At("content"), At("out"));

    private Texture2D Thumbnail(string title) =>
        Texture2D.FromPng(File.ReadAllBytes(Path.Combine(Build().ThumbnailsFolder, title + ".png")))!;

    /// <summary>Mean RGB of each block of a grid laid over the picture (or over part of it, given in shares).</summary>
    private static double[] Blocks(byte[] rgba, int width, int height, int across, int down, double x0 = 0, double y0 = 0, double x1 = 1, double y1 = 1)
    {
        var means = new double[across * down * 3];
        var counts = new int[across * down];
        var (left, top) = ((int)(x0 * width), (int)(y0 * height));
        var (w, h) = ((int)(x1 * width) - left, (int)(y1 * height) - top);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                // Blocks are numbered row by row. Multiplying before dividing spreads the pixels
                // evenly: with 256 pixels and 16 blocks across, x = 255 gives 4080 / 256 = 15, the
                // last column.
                var b = (Math.Min(down - 1, y * down / h) * across) + Math.Min(across - 1, x * across / w);
                // Pixels lie row by row, four bytes each; the loop below sums the first three and
                // leaves alpha out.
                var i = (((top + y) * width) + left + x) * 4;
                for (var k = 0; k < 3; k++)
                {
                    means[(b * 3) + k] += rgba[i + k];
                }

                counts[b]++;
            }
        }

        for (var i = 0; i < means.Length; i++)
        {
            // Three neighbouring means share one block's count, hence i / 3. A block without
            // pixels would divide zero by zero and yield NaN, so the region needs at least as many
            // pixels as blocks in each direction.
            means[i] /= counts[i / 3];
        }

        return means;
    }

    /// <summary>
    /// Zip stops at the shorter array, so both sides must use the same grid or the surplus blocks
    /// go unchecked.
    /// </summary>
    private static double Difference(double[] a, double[] b) => a.Zip(b, (p, q) => Math.Abs(p - q)).Average();

    /// <summary>
    /// Paints the mural at the target's own size. Sizes may differ between the two sides of a
    /// comparison, because a block covers the same share of either picture.
    /// </summary>
    private static double[] MuralBlocks(int width, int height, int seed, int across, int down) =>
        Blocks(MuralPainter.Paint(width, height, seed), width, height, across, down);

    [Fact]
    public void A_pieces_thumbnail_is_its_mural_shrunk_to_fit_keeping_its_shape()
    {
        var (written, _) = Build().Run();

        Assert.Equal(2, written);
        var thumb = Thumbnail("Wall");
        // 320 by 200 shrinks by 0.8 to 256 by 160.
        Assert.Equal((256, 160), (thumb.Width, thumb.Height));

        // Block by block, the thumbnail is its own mural, and far from another one of the same size.
        var own = Difference(Blocks(thumb.Pixels, 256, 160, 16, 10), MuralBlocks(320, 200, 9, 16, 10));
        var other = Difference(Blocks(thumb.Pixels, 256, 160, 16, 10), MuralBlocks(320, 200, 10, 16, 10));
        Assert.True(own < 3, $"the thumbnail is {own:0.0} grey levels off its mural");
        // A small distance to its own mural would prove little if all murals averaged out alike,
        // so another seed has to be clearly further away.
        Assert.True(other > 8 * own && other > 20, $"the thumbnail is only {other:0.0} grey levels off another mural");
    }

    [Fact]
    public void A_piece_over_numbered_murals_shows_them_in_number_order_in_a_grid_and_a_piece_without_one_is_told()
    {
        var (_, warnings) = Build().Run();

        // Two by two cells of 100 pixels with a 2-pixel gap: never enlarged, so 202 square.
        var thumb = Thumbnail("Trio");
        Assert.Equal((202, 202), (thumb.Width, thumb.Height));
        // A cell starts every 102 pixels, 100 of mural and 2 of gap, so column 1 covers 102 to
        // 202. Dividing by 202 turns this into the shares Blocks expects.
        double[] Quarter(int column, int row) =>
            Blocks(thumb.Pixels, 202, 202, 4, 4, column * 102 / 202.0, row * 102 / 202.0, ((column * 102) + 100) / 202.0, ((row * 102) + 100) / 202.0);

        Assert.True(Difference(Quarter(0, 0), MuralBlocks(100, 100, 21, 4, 4)) < 6);
        Assert.True(Difference(Quarter(1, 0), MuralBlocks(100, 100, 22, 4, 4)) < 6);
        Assert.True(Difference(Quarter(0, 1), MuralBlocks(100, 100, 23, 4, 4)) < 6);
        // The counter-check: Trio1 must not also pass for the mural in the second cell.
        Assert.True(Difference(Quarter(1, 0), MuralBlocks(100, 100, 21, 4, 4)) > 20);
        // Three murals leave the fourth cell empty, and the background shows there.
        Assert.Equal(new Color(14 / 255f, 26 / 255f, 34 / 255f, 1), thumb.GetPixel(thumb.Width - 5, thumb.Height - 5));

        Assert.False(File.Exists(Path.Combine(Build().ThumbnailsFolder, "Lonely.png")));
        Assert.Equal(["content builder: warning: piece 'Lonely' has no target named 'Lonely' (or 'Lonely1', 'Lonely2', ...); it gets no thumbnail"], warnings);
    }

    [Fact]
    public void An_unchanged_build_writes_nothing_and_a_changed_mural_or_a_missing_thumbnail_builds_again()
    {
        Assert.Equal(2, Build().Run().Written);
        var first = File.ReadAllBytes(Path.Combine(Build().ThumbnailsFolder, "Wall.png"));
        Assert.Equal(0, Build().Run().Written);

        File.Delete(Path.Combine(Build().ThumbnailsFolder, "Trio.png"));
        // One missing file makes both thumbnails be written again: the set is rebuilt as a whole.
        // The unchanged inputs must then give Wall the same bytes as before.
        Assert.Equal(2, Build().Run().Written);
        Assert.Equal(first, File.ReadAllBytes(Path.Combine(Build().ThumbnailsFolder, "Wall.png")));

        File.WriteAllText(At("content/targets/targets.yaml"), Targets.Replace("seed: 9", "seed: 10", StringComparison.Ordinal));
        Assert.Equal(2, Build().Run().Written);
        Assert.NotEqual(first, File.ReadAllBytes(Path.Combine(Build().ThumbnailsFolder, "Wall.png")));
    }
}
