using Stage.Resources;
using Stage.UI;
using Stage.Vector;

namespace Stage.Tests.UI;

public class VectorImageTests
{
    [Fact]
    public void The_picture_is_drawn_at_its_screen_size_and_kept_until_the_picture_or_size_changes()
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
        Assert.Equal(["unable 100x60"], rasterizer.Calls);

        image.RectTransform.SizeDelta = new Vector2(60, 30);
        _ = image.Texture;
        image.Picture = new VectorPicture("tap", "<svg/>");
        _ = image.Texture;
        image.Picture = null;
        Assert.Null(image.Texture);
        Assert.Equal(["unable 100x60", "unable 120x60", "tap 120x60"], rasterizer.Calls);
    }

    private sealed class CountingRasterizer : IVectorRasterizer
    {
        public List<string> Calls { get; } = new();

        public Texture2D? Rasterize(VectorPicture picture, int width, int height)
        {
            Calls.Add($"{picture.Name} {width}x{height}");
            return new Texture2D(width, height);
        }
    }
}
