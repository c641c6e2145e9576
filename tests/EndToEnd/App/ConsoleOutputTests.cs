/*
 * Runs the viewer headless and compares its standard output, line by line and in order, with the
 * log file of the same run. The log is the reference: the verbose run must print all of it, the
 * quiet one all but the info lines, of which only the start line stays. The camera picture asked
 * for does not exist, so that the log holds an error line.
 */
namespace EndToEnd.App;

/// <summary>
/// What the viewer prints while it runs: by default its warnings, errors and its start line; with --verbose every
/// line. The log file has every line either way.
/// </summary>
public sealed class ConsoleOutputTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "veq-e2e-console-" + Guid.NewGuid().ToString("N"));

    public ConsoleOutputTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_console_shows_warnings_errors_and_the_start_line_or_with_verbose_every_line_the_log_file_has(bool verbose)
    {
        var log = Path.Combine(_folder, "run.log");
        string[] args = ["--headless", "--seconds", "3", "--data-dir", Path.Combine(_folder, "data"), "--log", log, "--camera", "file:" + Path.Combine(_folder, "missing.png")];

        var (code, output, error) = ViewerRun.Start(verbose ? [.. args, "--verbose"] : args);

        // A missing camera picture is logged as an error but must neither change the exit code nor
        // reach standard error.
        Assert.True(code == 0 && error.Length == 0, $"The viewer ended with {code}: {error}");
        var all = File.ReadAllLines(log);
        var shown = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
        // Assert.Single also returns the line it found, which the quiet case keeps below.
        var start = Assert.Single(all, l => l.StartsWith("info: Veq started headless: camera file:", StringComparison.Ordinal));
        Assert.Contains(all, l => l.StartsWith("error:", StringComparison.Ordinal) && l.Contains("missing.png", StringComparison.Ordinal));
        Assert.Contains("info: LevelChanged!!!", all);
        var expected = verbose ? all : all.Where(l => !l.StartsWith("info:", StringComparison.Ordinal) || l == start).ToArray();
        Assert.Equal(expected, shown);
        Assert.Equal(!verbose, start.EndsWith("(--verbose shows every log line)", StringComparison.Ordinal));
    }
}
