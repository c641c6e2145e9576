/*
 * Builds a small content folder around a generated film, runs the viewer on it as a process, and
 * judges the run by its exit code, its output and one pixel of its screenshot. The theory runs
 * once with libvlc and once without, and the flag decides both the process environment and the
 * expected result. xUnit makes a new instance for each case, so each has its own folder, created
 * in the constructor and deleted in Dispose.
 */
using Raylib_cs;
using Shared.Testing;

namespace EndToEnd.Window;

/// <summary>
/// A scene that plays a film on a screen, run by the viewer in its window: with libvlc the screen shows the film's
/// colours; without it (the library made unloadable) the viewer says so once, runs on, and the screen keeps its own
/// white. The film is red, green and blue, so white can only be the screen without a film.
/// </summary>
public sealed class FilmRunTests : IDisposable
{
    /// <summary>
    /// Used both to make the film and to recognise the pixel, so the two cannot drift apart. Adding
    /// a near-white colour would make a playing film look like the bare screen.
    /// </summary>
    private static readonly (byte R, byte G, byte B)[] Colours = [(255, 0, 0), (0, 255, 0), (0, 0, 255)];
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "veq-film-run-" + Guid.NewGuid().ToString("N"));

    public FilmRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_scene_film_shows_on_its_screen_and_without_libvlc_the_viewer_says_so_once_and_runs_on(bool libvlc)
    {
        var film = TestFilm.Make(Path.Combine(_dir, "film.mp4"), 320, 240, secondsEach: 1, colours: Colours);
        var content = Path.Combine(_dir, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        Directory.CreateDirectory(Path.Combine(content, "resources", "Materials"));
        File.WriteAllText(Path.Combine(content, "scenes", "build.yaml"), "- Film\n");
        File.WriteAllText(Path.Combine(content, "resources", "Materials", "Screen.mat.yaml"), "shader: Stage/Unlit Texture\ncolor: [1, 1, 1, 1]\n");
        // Three dollar signs make only triple braces interpolate, so the single braces of the YAML
        // maps stay literal. The black background is neither white nor a film colour, so a pixel
        // that misses the screen is not taken for the bare one.
        File.WriteAllText(Path.Combine(content, "scenes", "Film.yaml"), $$$"""
            - name: Main Camera
              tag: MainCamera
              transform: {position: [0, 0, -5]}
              components:
                - {type: Camera, clearFlags: SolidColor, backgroundColor: [0, 0, 0, 1]}
            - name: Screen
              transform: {scale: [8, 6, 1]}
              components:
                - {type: MeshFilter, primitive: Quad}
                - {type: MeshRenderer, material: {asset: Materials/Screen}}
            - name: Player
              components:
                - {type: VideoPlayer, videoPath: "{{{film}}}", fileLocation: PathOrUrl, autoOpen: true, autoStart: true, loop: true}
                - {type: VideoSurface, targetRenderer: {ref: Screen}}
            """);
        var shot = Path.Combine(_dir, "film.png");

        var (code, output) = ViewerProcess.Run(
            ["--data-dir", Path.Combine(_dir, "data"), "--content", content, "--width", "320", "--height", "240", "--screenshot", shot, "--frames", "60"],
            env =>
            {
                if (!libvlc)
                {
                    env["VEQ_LIBVLC"] = "none";
                }
            });

        Assert.True(code == 0, output);
        Assert.DoesNotContain("error:", output, StringComparison.Ordinal);
        // Counts lines, not occurrences: none may appear with libvlc, exactly one without it.
        var said = output.Split('\n').Count(l => l.Contains("Films cannot play", StringComparison.Ordinal));
        Assert.Equal(libvlc ? 0 : 1, said);
        var image = Raylib.LoadImage(shot);
        try
        {
            // The centre of the 320 x 240 shot, where the camera looks straight at the screen. Any
            // of the three colours will do, as the frame reached after 60 viewer frames is not
            // fixed.
            var c = Raylib.GetImageColor(image, 160, 120);
            var colour = TestFilm.ColourOf(c.R, c.G, c.B, Colours);
            if (libvlc)
            {
                Assert.True(colour >= 0, $"the screen shows ({c.R}, {c.G}, {c.B}), not a frame of the film");
            }
            else
            {
                Assert.True(c.R > 240 && c.G > 240 && c.B > 240, $"the screen shows ({c.R}, {c.G}, {c.B}), not its own white");
            }
        }
        finally
        {
            // The image lives in native memory, so it is released even when an assertion throws.
            Raylib.UnloadImage(image);
        }
    }
}
