namespace EndToEnd.Window;

/// <summary>
/// The viewer's window start on a display that refuses connections now and then. Each start makes three: the
/// display check, the screen size for fitting the window, then the window itself. A refused window connection once
/// crashed the process (exit 139) after the check had passed.
/// </summary>
public sealed class WindowStartTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "veq-start-" + Guid.NewGuid().ToString("N"));

    public WindowStartTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("3", 0, 6, "The window could not start: the display refused it; starting again (2 of 3).")]
    [InlineData("3,6", 0, 9, "starting again (3 of 3).")]
    [InlineData("1,2", 0, 5, null)]
    [InlineData("3,6,9", 1, 9, "error: Cannot open a window: the display refused it 3 times (a busy or closing display server). Run with --headless to start without a window.")]
    public void A_refused_window_starts_again_and_at_last_ends_with_one_error_never_a_crash(string refused, int code, int connections, string? says)
    {
        var numbers = refused.Split(',').Select(int.Parse).ToHashSet();
        using var display = new RefusingDisplay(numbers.Contains, _dir);
        var shot = Path.Combine(_dir, "shot.png");

        var (exit, output) = ViewerProcess.Run(["--data-dir", Path.Combine(_dir, "data"), "--screenshot", shot, "--frames", "3"], display.Use);

        Assert.True(exit == code, $"exit {exit}: {output}");
        // A start makes at least its three connections; on a loaded display the check may try once more, so the
        // count is a floor: it still tells a start that was made again from one that was not.
        Assert.True(display.Connections >= connections, $"{display.Connections} connections, fewer than {connections}: {output}");
        if (says is not null)
        {
            Assert.Contains(says, output, StringComparison.Ordinal);
        }

        var errors = output.Split('\n').Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToArray();
        if (code == 0)
        {
            Assert.Empty(errors);
            Assert.True(new FileInfo(shot).Length > 0);
        }
        else
        {
            Assert.Single(errors);
            Assert.False(File.Exists(shot));
        }
    }

    [Fact]
    public void A_run_that_ends_inside_the_window_start_still_removes_its_laid_over_content_and_closes_its_log()
    {
        using var display = new RefusingDisplay(n => n is 3 or 6 or 9, _dir);
        var temp = Directory.CreateDirectory(Path.Combine(_dir, "tmp")).FullName;
        var overlay = Directory.CreateDirectory(Path.Combine(_dir, "overlay")).FullName;
        var log = Path.Combine(_dir, "run.log");

        var (exit, output) = ViewerProcess.Run(
            ["--data-dir", Path.Combine(_dir, "data"), "--content-root", overlay, "--log", log, "--screenshot", Path.Combine(_dir, "shot.png"), "--frames", "3"],
            env =>
            {
                display.Use(env);
                env["TMPDIR"] = temp;
            });

        Assert.True(exit == 1, $"exit {exit}: {output}");
        Assert.Empty(Directory.GetFileSystemEntries(temp, "veq-content-*"));
        Assert.Contains(File.ReadAllLines(log), l => l.StartsWith("error: Cannot open a window: the display refused it 3 times", StringComparison.Ordinal));
    }
}
