namespace Stage.Logging;

/// <summary>Somewhere log entries go: the console, a file, a test's capture.</summary>
public interface ILogSink
{
    void Write(LogEntry entry);
}
