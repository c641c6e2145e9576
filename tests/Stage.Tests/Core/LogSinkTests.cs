/*
 * Checks what the log's sinks show. The first test sends one component exception through a host
 * with a console sink and a file sink, then compares the console, the in-memory capture and the
 * file, which alone is expected to carry the stack trace. The second drives a bare Log to check
 * the console's level filter. The console is a StringWriter, and the file has a unique temporary
 * name and is deleted after the test.
 */
using System.Runtime.CompilerServices;
using Stage.App;
using Stage.Logging;

namespace Stage.Tests;

public sealed class LogSinkTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "stage-log-" + Guid.NewGuid().ToString("N") + ".log");

    public void Dispose() => File.Delete(_file);

    /// <summary>
    /// The test looks for this method's name in the stack trace, and inlining could remove its
    /// frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void Explode() => throw new InvalidOperationException("boom");

    [Fact]
    public void A_component_s_exception_is_one_line_on_the_console_and_in_memory_and_its_stack_trace_follows_it_in_the_file()
    {
        using var console = new StringWriter();
        var file = new FileLogSink(_file);
        string[] memory;
        using (var host = new HeadlessHost(new EngineSettings { LogSinks = [new ConsoleLogSink(LogLevel.Warning, console), file] }))
        {
            // This host is built directly to set its sinks, so the Recorder kind must be
            // registered before the scene names it.
            host.Engine.Kinds.Register<Recorder>();
            host.LoadScene("S", "- name: A\n  components: [{type: Recorder, Label: A}]");
            host.Engine.Find("A")!.GetComponent<Recorder>()!.OnUpdate = Explode;
            host.Step();
            memory = host.LogCapture.Lines.Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToArray();
        }

        // The sink is closed before its file is read back below.
        file.Dispose();
        const string line = "error: Recorder.Update on 'A' threw InvalidOperationException: boom";
        Assert.Equal([line], memory);
        Assert.Equal([line], console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
        // The file also holds info lines from before the error, so reading starts at the error
        // line.
        var lines = File.ReadAllLines(_file).SkipWhile(l => l != line).ToArray();
        Assert.NotEmpty(lines);
        var trace = lines.Skip(1).TakeWhile(l => l.StartsWith("  ", StringComparison.Ordinal)).ToArray();
        Assert.StartsWith("  System.InvalidOperationException: boom", trace[0], StringComparison.Ordinal);
        Assert.Contains(trace, l => l.TrimStart().StartsWith("at ", StringComparison.Ordinal) && l.Contains(nameof(Explode), StringComparison.Ordinal));
        // The trace ends at the first line without an indent. With three trace lines, for example,
        // they are at 1 to 3 and the next log entry is at 4.
        Assert.Equal("info: A.LateUpdate", lines[1 + trace.Length]);
    }

    /// <summary>
    /// A notice is printed with the info prefix but passes at any of these levels: at Error, "info:
    /// n" appears while "info: i" doesn't.
    /// </summary>
    [Theory]
    [InlineData(LogLevel.Warning, "warning: w|error: e|info: n")]
    [InlineData(LogLevel.Info, "info: i|warning: w|error: e|info: n")]
    [InlineData(LogLevel.Error, "error: e|info: n")]
    public void The_console_shows_its_level_and_above_and_every_notice(LogLevel shown, string expected)
    {
        using var console = new StringWriter();
        var log = new Log();
        log.AddSink(new ConsoleLogSink(shown, console));

        log.Info("i");
        log.Warning("w");
        log.Error("e");
        log.Notice("n");

        Assert.Equal(expected.Split('|'), console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
    }
}
