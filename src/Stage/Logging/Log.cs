namespace Stage.Logging;

/// <summary>
/// The engine log: info, warning and error lines fanned out to every sink. Sinks are called in order; a sink that
/// throws is dropped so a broken console or full disk never stops the frame loop.
/// </summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();
    private readonly object _gate = new();

    public void AddSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks.Add(sink);
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_gate)
        {
            _sinks.Remove(sink);
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);

    /// <summary>An info line for the user (what started, where its files are): shown even by a quiet console.</summary>
    public void Notice(string text) => Write(new LogEntry(LogLevel.Info, text ?? "Null") { IsNotice = true });

    public void Warning(string text) => Write(LogLevel.Warning, text);

    public void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>An error line; the exception's type, message and stack trace go with it as its detail.</summary>
    public void Error(string text, Exception detail) => Write(new LogEntry(LogLevel.Error, text ?? "Null", detail?.ToString()));

    public void Write(LogLevel level, string text) => Write(new LogEntry(level, text ?? "Null"));

    public void Write(LogEntry entry)
    {
        lock (_gate)
        {
            for (var i = 0; i < _sinks.Count; i++)
            {
                try
                {
                    _sinks[i].Write(entry);
                }
                catch (Exception)
                {
                    _sinks.RemoveAt(i--);
                }
            }
        }
    }
}
