using System.Globalization;
using Raylib_cs;
using Stage.Ar;
using Stage.Ar.Street;
using Stage.Render;
using Veq.Shell;
using Xunit.Abstractions;

namespace EndToEnd.Window;

/// <summary>
/// Every piece on its mural as the window draws it: one viewer run walks the virtual street to each mural and shoots
/// it once the content shows, a run without loaders shoots the bare murals from the same places, and the pixels say
/// how much of the mural's outline the content covers and how much of the view it turns white. The outline comes from the street itself: the same
/// walk-to pose, the mural's corners through the street camera and the camera image's cover fit in the window.
/// </summary>
public sealed class PiecesOnMuralsTests : IDisposable
{
    // Most share of the view a piece may add as bare white.
    private const double MaxWhite = 0.02;

    // A pixel counts as changed when its channels differ by this much in sum; white is every channel at least 245.
    private const int ChangedBy = 60;
    private const int White = 245;

    private static readonly (string Piece, string Mural)[] Pieces =
    [
        ("Soplin", "Soplin"), ("Kestrom", "Kestrom"), ("Orvane", "Orvane"), ("Ikarn", "Ikarn"),
        ("Qualtor", "Qualtor"), ("Lodrin", "Lodrin"), ("Mavrel", "Mavrel2"),
    ];

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "veq-pieces-" + Guid.NewGuid().ToString("N"));
    private readonly ITestOutputHelper _out;

    public PiecesOnMuralsTests(ITestOutputHelper output)
    {
        _out = output;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    // The least share of the outline each piece must change. In portrait the AR camera's projection still squeezes
    // the overlay across to about half its width (its registration is being put right on its own); the portrait
    // floor goes up to the landscape one with it.
    [InlineData(540, 960, 0.15)]
    [InlineData(1280, 720, 0.15)]
    public void Each_piece_covers_part_of_its_mural_and_does_not_glare(int width, int height, double minCovered)
    {
        // The bare murals first, from a street without loaders: nothing opens and no notice dims the view.
        var bare = Path.Combine(_dir, "bare");
        Directory.CreateDirectory(Path.Combine(bare, "resources", "Prefab"));
        File.WriteAllText(Path.Combine(bare, "resources", "Prefab", "Loaders.yaml"), "name: Loaders\n");
        Run(width, height, "bare", Script(wait: 0.3, suffix: "-bare"), "--content-root", bare);
        Run(width, height, "pieces", Script(wait: 7, suffix: ""));

        var street = new VirtualStreet(TargetDataset.Load(Path.Combine(AppContext.BaseDirectory, "content", "StreamingAssets", "Dataset"), VeqSettings.Current.Dataset).Targets);
        var faults = new List<string>();
        var measured = new List<string>();
        foreach (var (piece, mural) in Pieces)
        {
            Assert.True(street.WalkTo(mural), mural);
            var outline = Outline(street, street.GetMural(mural)!, width, height);
            var (covered, white) = Measure(Shot(mural + "-bare"), Shot(mural), outline);
            measured.Add($"{piece}: {covered:P0} of the outline, {white:P1} white");
            if (covered < minCovered)
            {
                faults.Add($"{piece} covers {covered:P0} of its mural (at least {minCovered:P0})");
            }

            if (white > MaxWhite)
            {
                faults.Add($"{piece} turns {white:P1} of the view white (at most {MaxWhite:P0})");
            }
        }

        _out.WriteLine($"{width} x {height}: " + string.Join(", ", measured));
        Assert.True(faults.Count == 0, string.Join("; ", faults) + " -- " + string.Join(", ", measured));
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);

    private void Run(int width, int height, string name, IEnumerable<string> steps, params string[] more)
    {
        var script = Path.Combine(_dir, name + ".yaml");
        File.WriteAllLines(script, steps);
        var (code, output) = ViewerProcess.Run(
            ["--data-dir", Path.Combine(_dir, name + "-data"), "--width", Num(width), "--height", Num(height), "--scenario", script, .. more],
            timeout: TimeSpan.FromMinutes(4));
        Assert.True(code == 0, output);
        Assert.DoesNotContain("error:", output, StringComparison.Ordinal);
    }

    // The logo scene first; then each mural, shot after the given wait without looking away: for the pieces, their
    // loader's five seconds and the pack's arrival.
    private IEnumerable<string> Script(double wait, string suffix)
    {
        yield return "- wait: 8";
        foreach (var (_, mural) in Pieces)
        {
            yield return $"- walk: {{to: {mural}}}";
            yield return "- wait: " + wait.ToString(CultureInfo.InvariantCulture);
            yield return $"- screenshot: {Path.Combine(_dir, mural + suffix + ".png")}";
        }

        yield return "- quit";
    }

    private string Shot(string name) => Path.Combine(_dir, name + ".png");

    /// <summary>The mural's corners in window pixels: street camera, then the cover fit that draws its image.</summary>
    private static Vector2[] Outline(VirtualStreet street, MuralPlacement mural, int width, int height)
    {
        var k = street.Intrinsics;
        var fit = CoverFit.Source(k.Width, k.Height, width, height);
        return [.. new[] { (0f, 0f), (1f, 0f), (1f, 1f), (0f, 1f) }.Select(c =>
        {
            var image = k.Project(Vector3.Transform(mural.PointAt(c.Item1, c.Item2), street.WorldToCamera))!.Value;
            return new Vector2((image.X - fit.x) * width / fit.width, (image.Y - fit.y) * height / fit.height);
        })];
    }

    /// <summary>
    /// The share of the outline's pixels the content changed, and the share of the whole view that became bare white.
    /// Pixels that are near white on the bare mural (the scan hint's frame, the mural's own light spots) are left out
    /// of the outline's count: the hint goes when the content comes, and would count as content.
    /// </summary>
    private static (double Covered, double White) Measure(string before, string after, Vector2[] outline)
    {
        var a = Raylib.LoadImage(before);
        var b = Raylib.LoadImage(after);
        try
        {
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            int inside = 0, changed = 0, whitened = 0;
            for (var y = 0; y < a.Height; y++)
            {
                for (var x = 0; x < a.Width; x++)
                {
                    var p = Raylib.GetImageColor(a, x, y);
                    var q = Raylib.GetImageColor(b, x, y);
                    if (IsWhite(q) && !IsWhite(p))
                    {
                        whitened++;
                    }

                    if (Math.Min(p.R, Math.Min(p.G, p.B)) >= 200 || !Inside(outline, new Vector2(x + 0.5f, y + 0.5f)))
                    {
                        continue;
                    }

                    inside++;
                    if (Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B) >= ChangedBy)
                    {
                        changed++;
                    }
                }
            }

            Assert.True(inside > 1000, $"the mural's outline holds only {inside} pixels of the view");
            return (changed / (double)inside, whitened / (double)(a.Width * a.Height));
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    private static bool IsWhite(Raylib_cs.Color c) => c.R >= White && c.G >= White && c.B >= White;

    // Even-odd rule over the quadrilateral.
    private static bool Inside(Vector2[] poly, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            if ((poly[i].Y > p.Y) != (poly[j].Y > p.Y)
                && p.X < ((poly[j].X - poly[i].X) * (p.Y - poly[i].Y) / (poly[j].Y - poly[i].Y)) + poly[i].X)
            {
                inside = !inside;
            }
        }

        return inside;
    }
}
