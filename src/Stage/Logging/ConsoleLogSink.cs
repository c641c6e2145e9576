namespace Stage.Logging;

/// <summary>
/// Writes entries as lines to standard output (errors and warnings too, so the order is kept): those of the shown
/// level and above, and notices.
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly TextWriter? _output;

    /// <param name="shown">The lowest level written; info lines below it are left out unless they are notices.</param>
    /// <param name="output">Where the lines go; standard output by default.</param>
    public ConsoleLogSink(LogLevel shown = LogLevel.Info, TextWriter? output = null)
    {
        Shown = shown;
        _output = output;
    }

    public LogLevel Shown { get; }

    public void Write(LogEntry entry)
    {
        if (entry.Level >= Shown || entry.IsNotice)
        {
            (_output ?? Console.Out).WriteLine(entry.ToString());
        }
    }
}
