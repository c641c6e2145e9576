using Stage.Desktop.Window;

namespace Stage.Desktop.Tests;

public sealed class WindowSizeTests
{
    [Theory]
    [InlineData(540, 960, 1920, 1080, 540, 960)]   // fits as asked
    [InlineData(540, 960, 1280, 720, 364, 648)]    // the virtual display: shrunk to 90 % of its height
    [InlineData(1280, 720, 1280, 720, 1152, 648)]  // the screen's own size still leaves room around it
    [InlineData(2000, 500, 1000, 1000, 900, 225)]  // limited by the width, shape kept
    [InlineData(540, 960, 0, 0, 540, 960)]         // a screen that reports no size
    public void The_default_window_keeps_its_shape_and_fits_the_screen(int w, int h, int screenW, int screenH, int expectedW, int expectedH)
    {
        Assert.Equal((expectedW, expectedH), DesktopWindow.FitSize(w, h, screenW, screenH));
    }
}
