namespace Stage.Logging;

/// <summary>
/// Appends each entry as one line to a file, with its detail (a stack trace) indented below it; flushed per entry so
/// a crash keeps what was logged.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;

    public FileLogSink(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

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

    public void Dispose() => _writer.Dispose();
}
