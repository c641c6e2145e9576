namespace Stage.Logging;

/// <summary>
/// Appends each entry as one line to a file, with its detail (a stack trace) indented below it; flushed per entry so
/// a crash keeps what was logged. The file's folder must exist. A write that fails (a full disk) throws, and the log
/// drops the sink; closing it afterwards does not throw again.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        _writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
        {
            AutoFlush = true,
        };
    }

    public void Write(LogEntry entry)
    {
        lock (_writer)
        {
            // Multi-line texts stay one entry per line: continuation lines, and the detail's lines, are indented.
            _writer.WriteLine(Indented(entry.ToString()));
            if (!string.IsNullOrEmpty(entry.Detail))
            {
                _writer.WriteLine(Indented("  " + entry.Detail.TrimEnd()));
            }
        }
    }

    private static string Indented(string text) => text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace("\n", "\n  ", StringComparison.Ordinal);

    public void Dispose()
    {
        lock (_writer)
        {
            try
            {
                _writer.Dispose();
            }
            catch (IOException)
            {
                // What failed to be written already failed in Write, where the log dropped this sink.
            }
        }
    }
}
