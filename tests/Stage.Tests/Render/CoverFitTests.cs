/*
 * Checks the arithmetic that cuts a centred piece with the view's aspect out of an image, and the
 * mapping from image points back to view points.
 */
using Stage.Render;
using Stage.Resources;

namespace Stage.Tests.Render;

public sealed class CoverFitTests
{
    /// <summary>
    /// For a 1280x720 image in a 540x960 view the full height is kept, the width is 720 * 540 / 960
    /// = 405, and x is (1280 - 405) / 2 = 437.5.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 640, 480, 0, 0, 640, 480)]
    [InlineData(1600, 400, 800, 400, 400, 0, 800, 400)]
    [InlineData(400, 800, 400, 400, 0, 200, 400, 400)]
    [InlineData(100, 100, 200, 100, 0, 25, 100, 50)]
    [InlineData(1280, 720, 540, 960, 437.5f, 0, 405, 720)]
    public void Crop_keeps_the_view_aspect_and_stays_centred(int iw, int ih, int vw, int vh, float x, float y, float w, float h)
    {
        Assert.Equal(new Rect(x, y, w, h), CoverFit.Source(iw, ih, vw, vh));
    }

    [Fact]
    public void The_crops_corners_land_on_the_views_corners()
    {
        var crop = CoverFit.Source(1280, 720, 540, 960);
        Assert.Equal(Vector2.Zero, CoverFit.ToView(new Vector2(crop.x, crop.y), crop, 540, 960));
        Assert.Equal(new Vector2(540, 960), CoverFit.ToView(new Vector2(crop.x + crop.width, crop.y + crop.height), crop, 540, 960));
    }
}
