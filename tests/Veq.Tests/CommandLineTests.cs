/*
 * Runs command lines through Program.Run with a callback in place of the app's start, and checks
 * the exit code, the error text and the options that reach the callback. Parse does the run for
 * most tests, and Describe and DescribeApp turn the options into one line, so that a theory row
 * can give its whole expected result as a string. Good lines must return 0 with no error text; bad
 * ones must return 2 and never reach the callback.
 */
namespace Veq.Tests;

public sealed class CommandLineTests
{
    /// <summary>
    /// Splits on spaces, so a value in a test row cannot contain one, and "" gives no arguments at
    /// all. Options stays null unless Run calls the callback, which is how the tests tell whether
    /// the app would have started.
    /// </summary>
    private static (int Code, AppOptions? Options, string Error) Parse(string args)
    {
        AppOptions? seen = null;
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = Program.Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), output, error, o =>
        {
            seen = o;
            // Becomes the exit code of a good line, so the tests that expect 0 see this value
            // passed back by Run.
            return 0;
        });
        return (code, seen, error.ToString());
    }

    /// <summary>
    /// An option that was not given prints as "-", and a screenshot by its file name only, since
    /// its full path depends on the working directory. For example "--width 800 --height 600
    /// --fullscreen" gives "window 800x600 fullscreen frames=- shot=-".
    /// </summary>
    private static string Describe(AppOptions o) =>
        $"{(o.Headless ? $"headless {o.Seconds}s" : "window")} {o.Width?.ToString() ?? "-"}x{o.Height?.ToString() ?? "-"}" +
        $"{(o.Fullscreen ? " fullscreen" : "")} frames={o.FrameLimit?.ToString() ?? "-"} shot={Path.GetFileName(o.Screenshot) ?? "-"}";

    /// <summary>
    /// Covers the options that Describe leaves out, with the same "-" for null. The camera prints
    /// through its own ToString, so "--camera webcam" shows as "webcam:0".
    /// </summary>
    private static string DescribeApp(AppOptions o) =>
        $"camera={o.Camera} platform={o.Platform} intro={o.Intro} dev={o.DevelopmentBuild} content={o.ContentUrl ?? "-"} site={o.SiteUrl ?? "-"}" +
        $" scenario={Path.GetFileName(o.ScenarioFile) ?? "-"} root={Path.GetFileName(o.ContentRoot) ?? "-"}";

    /// <summary>
    /// The first row fixes the defaults; each later row repeats them for what it does not set, so a
    /// changed default breaks several rows at once.
    /// </summary>
    [Theory]
    [InlineData("", "camera=virtual platform=Desktop intro=False dev=False content=- site=- scenario=- root=-")]
    [InlineData("--camera simulated --intro --development-build", "camera=simulated platform=Desktop intro=True dev=True content=- site=- scenario=- root=-")]
    [InlineData("--camera webcam", "camera=webcam:0 platform=Desktop intro=False dev=False content=- site=- scenario=- root=-")]
    [InlineData("--camera webcam:2 --platform phone-expansion", "camera=webcam:2 platform=PhoneExpansion intro=False dev=False content=- site=- scenario=- root=-")]
    [InlineData("--content-url http://127.0.0.1:8080/ --site-url https://example.org", "camera=virtual platform=Desktop intro=False dev=False content=http://127.0.0.1:8080/ site=https://example.org scenario=- root=-")]
    [InlineData("--headless --scenario demo/run.yaml --content-root extra", "camera=virtual platform=Desktop intro=False dev=False content=- site=- scenario=run.yaml root=extra")]
    public void App_options_reach_the_app(string args, string expected)
    {
        var (code, options, error) = Parse(args);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.NotNull(options);
        Assert.Equal(expected, DescribeApp(options));
        // DescribeApp shows only the file name, so the path having been made absolute needs its
        // own check.
        Assert.True(options.ScenarioFile is null || Path.IsPathRooted(options.ScenarioFile));
    }

    /// <summary>
    /// Kept out of the theory because the expected path depends on the working directory, and
    /// attribute arguments must be constants.
    /// </summary>
    [Fact]
    public void A_file_camera_keeps_its_full_path()
    {
        var (_, options, _) = Parse("--camera file:clips/street.mp4");

        Assert.Equal(AppCameraKind.File, options!.Camera.Kind);
        Assert.Equal(Path.GetFullPath("clips/street.mp4"), options.Camera.FilePath);
    }

    /// <summary>
    /// The rows also fix values nobody typed: a headless run lasts 4 seconds, and a screenshot
    /// without --frames stops after 3 frames, while an explicit --frames 1 is kept. The .JPG row
    /// shows that the extension is matched without regard to case.
    /// </summary>
    [Theory]
    [InlineData("", "window -x- frames=- shot=-")]
    [InlineData("--headless", "headless 4s -x- frames=- shot=-")]
    [InlineData("--headless --seconds 2.5", "headless 2.5s -x- frames=- shot=-")]
    [InlineData("--width 800 --height 600 --fullscreen", "window 800x600 fullscreen frames=- shot=-")]
    [InlineData("--frames 10", "window -x- frames=10 shot=-")]
    [InlineData("--screenshot out/shot.png", "window -x- frames=3 shot=shot.png")]
    [InlineData("--screenshot shot.JPG --frames 1", "window -x- frames=1 shot=shot.JPG")]
    public void Good_options_reach_the_app(string args, string expected)
    {
        var (code, options, error) = Parse(args);

        Assert.Equal(0, code);
        Assert.Equal("", error);
        Assert.NotNull(options);
        Assert.Equal(expected, Describe(options));
        Assert.True(Path.IsPathRooted(options.ContentDir));
        Assert.True(options.Screenshot is null || Path.IsPathRooted(options.Screenshot));
    }

    /// <summary>
    /// Rows for an unknown option or a missing value expect only the quoted option name, the others
    /// a full sentence. Sizes are tried on both sides of the range 100 to 16384 (50 and 20000), and
    /// "out/.png" has an extension but no file name.
    /// </summary>
    [Theory]
    [InlineData("--width abc", "--width must be a whole number, not 'abc'.")]
    [InlineData("--height 50", "--height must be between 100 and 16384 pixels.")]
    [InlineData("--width 20000", "--width must be between 100 and 16384 pixels.")]
    [InlineData("--frames 0", "--frames must be at least 1.")]
    [InlineData("--frames", "'--frames'")]
    [InlineData("--seconds -1 --headless", "--seconds must be a positive number.")]
    [InlineData("--screenshot shot.bmp", "--screenshot must name a .png or .jpg file.")]
    [InlineData("--screenshot out/.png", "--screenshot must name a .png or .jpg file.")]
    [InlineData("--headless --screenshot a.png", "--screenshot needs the window; it cannot be used with --headless.")]
    [InlineData("--bogus", "'--bogus'")]
    [InlineData("--camera kinect", "--camera must be virtual, simulated, webcam[:N] or file:PATH, not 'kinect'.")]
    [InlineData("--camera webcam:front", "--camera webcam:N needs a webcam number, not 'front'.")]
    [InlineData("--camera file:", "--camera must be virtual, simulated, webcam[:N] or file:PATH, not 'file:'.")]
    [InlineData("--platform phone", "--platform must be desktop or phone-expansion, not 'phone'.")]
    [InlineData("--content-url localhost:8080", "--content-url must be an http or https URL, not 'localhost:8080'.")]
    [InlineData("--site-url ftp://example.org", "--site-url must be an http or https URL, not 'ftp://example.org'.")]
    [InlineData("--scenario", "'--scenario'")]
    public void Bad_options_exit_with_2_and_say_why_without_starting(string args, string expected)
    {
        var (code, options, error) = Parse(args);

        Assert.Equal(2, code);
        Assert.Null(options);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Calls Run directly because Parse does not hand back the output writer, and the help text is
    /// expected there.
    /// </summary>
    [Fact]
    public void Help_lists_the_window_options_and_does_not_start()
    {
        AppOptions? seen = null;
        using var output = new StringWriter();
        var code = Program.Run(["--help"], output, TextWriter.Null, o =>
        {
            seen = o;
            return 0;
        });

        Assert.Equal(0, code);
        Assert.Null(seen);
        foreach (var option in new[]
                 {
                     "--headless", "--width", "--height", "--fullscreen", "--screenshot", "--frames", "--scenario", "--log", "--data-dir",
                     "--content-url", "--site-url", "--camera", "--development-build", "--platform", "--intro", "--content-root", "--content",
                 })
        {
            Assert.Contains(option, output.ToString(), StringComparison.Ordinal);
        }
    }
}
