/*
 * Checks the size a RatioFitter gives its rectangle in each mode, after one host step.
 */
using Stage.UI;

namespace Stage.Tests.UI;

public class RatioFitterTests
{
    // The parent is 400 x 200; the child starts 100 x 50 at the parent's centre.
    [Theory]
    [InlineData(RatioFitMode.None, 4f, 100f, 50f)]
    [InlineData(RatioFitMode.HeightFromWidth, 4f, 100f, 25f)]
    [InlineData(RatioFitMode.WidthFromHeight, 4f, 200f, 50f)]
    [InlineData(RatioFitMode.InsideParent, 1f, 200f, 200f)]
    [InlineData(RatioFitMode.InsideParent, 4f, 400f, 100f)]
    [InlineData(RatioFitMode.CoverParent, 1f, 400f, 400f)]
    [InlineData(RatioFitMode.CoverParent, 4f, 800f, 200f)]
    [InlineData(RatioFitMode.InsideParent, 0f, 100f, 50f)]
    public void Each_mode_sizes_the_rectangle_to_the_ratio(RatioFitMode mode, float aspect, float width, float height)
    {
        // AspectRatio is width over height. At 4, a width of 100 gives height 25 and a height of
        // 50 gives width 200. Inside a 400 x 200 parent, ratio 1 is limited by the height (200 x
        // 200), while covering it needs the width (400 x 400). A ratio of 0 leaves the size alone.
        using var ui = new UiWorld();
        var parent = ui.Rect("Preview", ui.Canvas(), new Vector2(0.5f, 0.5f), new Vector2(400, 200));
        var child = ui.Rect("Picture", parent, new Vector2(0.5f, 0.5f), new Vector2(100, 50));
        var fitter = child.SceneObject.AddComponent<RatioFitter>();
        (fitter.Mode, fitter.AspectRatio) = (mode, aspect);

        ui.Host.Step();

        Assert.Equal(new Vector2(width, height), child.Size);
        // Resizing must keep the centre in place, also when the child outgrows its parent.
        var r = child.ScreenRect;
        Assert.Equal(new Vector2(400, 300), new Vector2(r.x + (r.width / 2), r.y + (r.height / 2)));
    }
}
