/*
 * Runs the desktop program's command line with a callback in place of the app, so that no window
 * opens. The callback stores the options it receives; if they are still null afterwards, the app
 * was not started. Good options are compared as one short text, bad ones by exit code 2 and the
 * message, and help by its listed options.
 */
using Veq;

namespace Stage.Desktop.Tests.App;

public sealed class CommandLineTests
{
    /// <summary>
    /// Arguments are split at spaces, so none can contain one, and an empty string gives no
    /// arguments. The callback's 0 becomes the exit code of a successful run.
    /// </summary>
    private static (int Code, AppOptions? Options, string Error) Parse(string args)
    {
        AppOptions? seen = null;
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = Program.Run(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), output, error, o =>
        {
            seen = o;
            return 0;
        });
        return (code, seen, error.ToString());
    }

    /// <summary>
    /// Options left out show as "-", and the seconds appear only for a headless run. The screenshot
    /// is cut to its file name because the program makes its path absolute, which differs between
    /// machines.
    /// </summary>
    private static string Describe(AppOptions o) =>
        $"{(o.Headless ? $"headless {o.Seconds}s" : "window")} {o.Width?.ToString() ?? "-"}x{o.Height?.ToString() ?? "-"}" +
        $"{(o.Fullscreen ? " fullscreen" : "")} frames={o.FrameLimit?.ToString() ?? "-"} shot={Path.GetFileName(o.Screenshot) ?? "-"}";

    /// <summary>
    /// A screenshot without a frame count gets a limit of 3 frames, while an explicit count is
    /// kept. The extension is accepted in either case.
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
    /// The name "out/.png" is refused because nothing stands before the extension. Where only the
    /// quoted option is expected, the rest of the message is left open.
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
    public void Bad_options_exit_with_2_and_say_why_without_starting(string args, string expected)
    {
        var (code, options, error) = Parse(args);

        Assert.Equal(2, code);
        // Null shows that the callback was not reached, so the error came before any start.
        Assert.Null(options);
        Assert.Contains(expected, error, StringComparison.Ordinal);
    }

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
        foreach (var option in new[] { "--headless", "--width", "--height", "--fullscreen", "--screenshot", "--frames" })
        {
            Assert.Contains(option, output.ToString(), StringComparison.Ordinal);
        }
    }
}
