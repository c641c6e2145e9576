/*
 * Checks when a window is refused for want of a display, with the environment passed as a lookup
 * so the process's own variables stay untouched.
 */
using Stage.Desktop.Window;

namespace Stage.Desktop.Tests;

public sealed class DisplayCheckTests
{
    /// <summary>
    /// An empty variable counts as unset, and either one with a value lifts the refusal.
    /// </summary>
    [Theory]
    [InlineData(null, null, true)]
    [InlineData("", "", true)]
    [InlineData(":99", null, false)]
    [InlineData(null, "wayland-0", false)]
    public void Without_a_display_the_one_error_points_to_headless(string? display, string? wayland, bool refused)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };
        var problem = DesktopWindow.MissingDisplay(name => env.GetValueOrDefault(name));

        if (refused)
        {
            Assert.Contains("--headless", problem, StringComparison.Ordinal);
        }
        else
        {
            Assert.Null(problem);
        }
    }
}
