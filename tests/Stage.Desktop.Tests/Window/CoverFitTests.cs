/*
 * Checks the largest centred crop with the view's aspect.
 */
namespace Stage.Desktop.Tests;

public sealed class CoverFitTests
{
    /// <summary>
    /// 100x100 for a 200x100 view: full width, height 50, so y is (100 - 50) / 2 = 25.
    /// </summary>
    [Theory]
    [InlineData(640, 480, 640, 480, 0, 0, 640, 480)]
    [InlineData(1600, 400, 800, 400, 400, 0, 800, 400)]
    [InlineData(400, 800, 400, 400, 0, 200, 400, 400)]
    [InlineData(100, 100, 200, 100, 0, 25, 100, 50)]
    public void Crop_keeps_the_view_aspect_and_stays_centred(int iw, int ih, int vw, int vh, float x, float y, float w, float h)
    {
        Assert.Equal(new Rect(x, y, w, h), CoverFit.Source(iw, ih, vw, vh));
    }
}
