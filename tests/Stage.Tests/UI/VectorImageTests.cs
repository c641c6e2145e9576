/*
 * Checks when a VectorImage asks the engine's rasteriser for a new texture and at which size.
 * CountingRasterizer records every request, so the list of calls shows both the sizes asked for
 * and the reads that were served from the kept texture. Sizes are set in canvas units and doubled
 * by the canvas scale of 2.
 */
using Stage.Resources;
using Stage.UI;
using Stage.Vector;

namespace Stage.Tests.UI;

public class VectorImageTests
{
    [Fact]
    public void The_picture_is_drawn_a_little_above_its_screen_size_and_kept_until_the_picture_changes_or_the_size_leaves_that_room()
    {
        using var ui = new UiWorld();
        var image = ui.Rect("Img_Unable", ui.Canvas(scale: 2), new Vector2(0.5f, 0.5f), new Vector2(50, 30)).SceneObject.AddComponent<VectorImage>();
        var picture = new VectorPicture("unable", "<svg/>");
        image.Picture = picture;

        // No rasteriser: nothing to draw with, and nothing to say about it.
        Assert.Null(image.Texture);
        Assert.Empty(ui.Host.LogLines);

        var rasterizer = new CountingRasterizer();
        ui.Engine.VectorRasterizer = rasterizer;
        var first = image.Texture;
        Assert.Same(first, image.Texture);
        // 50 by 30 units are 100 by 60 pixels, drawn 1.2 times larger as 120 by 72. The second
        // read adds no call.
        Assert.Equal(["unable 120x72"], rasterizer.Calls);

        // Growing within the room and shrinking a little (a pulse) keep the texture; past the room, smaller by
        // half, or a new shape, it is drawn again.
        foreach (var (w, h) in new[] { (55f, 33f), (60f, 36f), (45f, 27f) })
        {
            image.RectTransform.SizeDelta = new Vector2(w, h);
            Assert.Same(first, image.Texture);
        }

        // 122 by 73.2 pixels no longer fit in 120 by 72. Times 1.2 that is 146.4 by 87.84, rounded
        // to 146 by 88.
        image.RectTransform.SizeDelta = new Vector2(61, 36.6f);
        // Reading Texture is what draws the picture, so each size needs a read before the next one
        // replaces it.
        _ = image.Texture;
        image.RectTransform.SizeDelta = new Vector2(40, 24);
        _ = image.Texture;
        image.RectTransform.SizeDelta = new Vector2(40, 30);
        _ = image.Texture;
        // The size stays the same here, so the new picture alone causes the last call.
        image.Picture = new VectorPicture("tap", "<svg/>");
        _ = image.Texture;
        image.Picture = null;
        Assert.Null(image.Texture);
        Assert.Equal(["unable 120x72", "unable 146x88", "unable 96x58", "unable 96x72", "tap 96x72"], rasterizer.Calls);
    }

    private sealed class CountingRasterizer : IVectorRasterizer
    {
        public List<string> Calls { get; } = new();

        public Texture2D? Rasterize(VectorPicture picture, int width, int height)
        {
            Calls.Add($"{picture.Name} {width}x{height}");
            // A new texture on each call, so Assert.Same above fails if the picture was drawn
            // again.
            return new Texture2D(width, height);
        }
    }
}
