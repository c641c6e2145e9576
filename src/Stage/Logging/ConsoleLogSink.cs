namespace Stage;

/// <summary>Writes each entry as one line to standard output (errors and warnings too, so the order is kept).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogEntry entry) => Console.Out.WriteLine(entry.ToString());
}
