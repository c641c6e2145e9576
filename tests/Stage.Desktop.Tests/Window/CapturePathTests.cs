/*
 * Checks how a capture name resolves against a folder: null and a problem text, or the joined
 * path.
 */
using Stage.Desktop.Capture;

namespace Stage.Desktop.Tests;

public sealed class CapturePathTests
{
    /// <summary>
    /// `a/../../out.png` leaves the folder only at its second `..`, so looking at the first
    /// characters is not enough.
    /// </summary>
    [Theory]
    [InlineData("../out.png")]
    [InlineData("a/../../out.png")]
    [InlineData("/tmp/out.png")]
    [InlineData("shot.bmp")]
    [InlineData("shot")]
    [InlineData("")]
    public void Names_that_leave_the_folder_or_are_not_png_or_jpg_are_refused(string name)
    {
        Assert.Null(CapturePath.Resolve("/data/captures", name, out var problem));
        Assert.NotNull(problem);
    }

    [Theory]
    [InlineData("shot.png", "/data/captures/shot.png")]
    [InlineData("day/shot.JPG", "/data/captures/day/shot.JPG")]
    public void Plain_names_resolve_inside_the_folder(string name, string expected)
    {
        Assert.Equal(expected, CapturePath.Resolve("/data/captures", name, out _));
    }
}
