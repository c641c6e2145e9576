/*
 * Starts the viewer as a child process through ViewerProcess.Run and judges it from outside, by
 * its exit code, its joined console output and the PNG it writes. A new temporary folder is made
 * for each test case and deleted in Dispose, and Args puts the viewer's data folder inside it, so
 * no run sees what another left. The runs cover a one-scene content folder with a known colour,
 * the viewer's default content, and an environment with no display.
 */
using Raylib_cs;

namespace EndToEnd.Window;

/// <summary>
/// The viewer's own windowed run, in a child process on the same display as the tests.
/// </summary>
public sealed class WindowedRunTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "veq-app-" + Guid.NewGuid().ToString("N"));

    public WindowedRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string[] Args(params string[] more) => ["--data-dir", Path.Combine(_dir, "data"), .. more];

    [Fact]
    public void A_screenshot_run_draws_the_cameras_colour_writes_the_png_and_quits()
    {
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "resources"));
        // The entry matches the scene's file name without its extension, so rename both together.
        File.WriteAllText(Path.Combine(content, "scenes", "build.yaml"), "- Plain\n");
        File.WriteAllText(Path.Combine(content, "scenes", "Plain.yaml"), """
            - name: Main Camera
              tag: MainCamera
              components:
                - {type: Camera, clearFlags: SolidColor, backgroundColor: [1, 0.5, 0, 1]}
            """);
        // Nothing here creates the shots folder, so loading the picture below also depends on the
        // viewer making it.
        var shot = Path.Combine(_dir, "shots", "plain.png");

        var (code, output) = ViewerProcess.Run(Args("--content", content, "--width", "200", "--height", "150", "--screenshot", shot, "--frames", "3"));

        Assert.True(code == 0, output);
        Assert.DoesNotContain("error:", output, StringComparison.Ordinal);
        var image = Raylib.LoadImage(shot);
        try
        {
            // Checked before any pixel is read, so the corner coordinates below are known to lie
            // inside the picture.
            Assert.Equal((200, 150), (image.Width, image.Height));
            // The four corners and the centre: at 200 x 150 the last valid column is 199 and the
            // last row 149, so a shifted or partly filled frame shows up.
            foreach (var (x, y) in new[] { (0, 0), (199, 0), (100, 75), (0, 149), (199, 149) })
            {
                var c = Raylib.GetImageColor(image, x, y);
                Assert.Equal((255, 128, 0, 255), (c.R, c.G, c.B, c.A), new NearColour());
            }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_start_up_scene_runs_in_the_window_without_errors()
    {
        var shot = Path.Combine(_dir, "start.png");

        // LevelChanged!!! is logged as an info line, which the console leaves out by default, so
        // the check below needs --verbose.
        var (code, output) = ViewerProcess.Run(Args("--screenshot", shot, "--frames", "90", "--verbose"));

        // By then the bootstrap's second has passed and the loading scene's root has seen its scene load.
        Assert.True(code == 0, output);
        Assert.DoesNotContain("error:", output, StringComparison.Ordinal);
        Assert.Contains("LevelChanged!!!", output, StringComparison.Ordinal);
        Assert.True(new FileInfo(shot).Length > 0);
    }

    [Fact]
    public void Without_a_display_the_viewer_says_to_use_headless_and_fails()
    {
        // The callback edits only the child's environment; the test process keeps its own display.
        var (code, output) = ViewerProcess.Run(Args("--frames", "1"), env =>
        {
            env.Remove("DISPLAY");
            env.Remove("WAYLAND_DISPLAY");
        });

        Assert.NotEqual(0, code);
        Assert.Contains("Run with --headless to start without a window.", output, StringComparison.Ordinal);
    }

    /// <summary>Colour channels within one step: the frame's 0.5 may round either way.</summary>
    private sealed class NearColour : IEqualityComparer<(int R, int G, int B, int A)>
    {
        /// <summary>
        /// With 128 expected, 127 to 129 pass; 0.5 of 255 is 127.5.
        /// </summary>
        public bool Equals((int R, int G, int B, int A) x, (int R, int G, int B, int A) y) =>
            Math.Abs(x.R - y.R) <= 1 && Math.Abs(x.G - y.G) <= 1 && Math.Abs(x.B - y.B) <= 1 && Math.Abs(x.A - y.A) <= 1;

        /// <summary>
        /// Colours one step apart count as equal and so must share a hash, which only a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode((int R, int G, int B, int A) obj) => 0;
    }
}
