using System.Text.Json;
using Raylib_cs;

namespace EndToEnd.Window;

/// <summary>F11 in the viewer's own window, on a display without a window manager (as under Xvfb).</summary>
public sealed class FullScreenRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "veq-full-" + Guid.NewGuid().ToString("N"));

    public FullScreenRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void F11_fills_the_screen_and_the_overlay_is_laid_out_for_the_new_size()
    {
        var shot = Path.Combine(_dir, "full.png");
        var dump = Path.Combine(_dir, "full.json");
        var script = Path.Combine(_dir, "f11.yaml");
        File.WriteAllText(script, $"""
            - wait: 2
            - key: F11
            - wait: 0.5
            - press: Btn_Menu
            - wait: 0.6
            - screenshot: {shot}
            - dump: {dump}
            - quit
            """);

        var (code, output) = ViewerProcess.Run(["--data-dir", Path.Combine(_dir, "data"), "--width", "540", "--height", "960", "--scenario", script]);

        Assert.True(code == 0, output);
        var image = Raylib.LoadImage(shot);
        var (width, height) = (image.Width, image.Height);
        Raylib.UnloadImage(image);
        Assert.True(width > 540 && (width, height) != (540, 960), $"the frame is {width} x {height} after F11");

        // Canvas world units are screen pixels and a sub-panel is as wide as the screen: its left edge is its
        // centre less half the screen, and a hidden one starts at the screen's right edge or beyond.
        using var state = JsonDocument.Parse(File.ReadAllText(dump));
        foreach (var panel in new[] { "Pnl_Help", "Pnl_Media", "Pnl_About", "Pnl_Thanks" })
        {
            var left = WorldX(state.RootElement, panel) - (width / 2.0);
            Assert.True(left >= width - 1, $"{panel} starts at x {left:0} on a screen {width} wide");
        }

        Assert.InRange(WorldX(state.RootElement, "Pnl_ContentBtns"), (width / 2.0) - 1, (width / 2.0) + 1);
    }

    private static double WorldX(JsonElement root, string name)
    {
        foreach (var obj in Objects(root))
        {
            if (obj.TryGetProperty("name", out var n) && n.GetString() == name)
            {
                var transform = obj.GetProperty("components").EnumerateArray().First(c => c.GetProperty("type").GetString() == "Transform");
                return transform.GetProperty("position")[0].GetDouble();
            }
        }

        throw new InvalidOperationException(name + " is not in the dump");
    }

    private static IEnumerable<JsonElement> Objects(JsonElement e) => DumpTree.Where(e, o => o.TryGetProperty("path", out _));
}
