/*
 * Collects log entries in a private list that is also the lock for every access, so writing,
 * clearing and reading can happen on different threads.
 */
namespace Stage.Logging;

/// <summary>Keeps every entry in memory; tests read it.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                // The copy is a snapshot taken under the lock, so a later write or clear cannot
                // disturb a caller enumerating it.
                return _entries.ToArray();
            }
        }
    }

    public IEnumerable<string> Lines => Entries.Select(e => e.ToString());

    public IEnumerable<string> Texts(LogLevel level) => Entries.Where(e => e.Level == level).Select(e => e.Text);

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    public void Write(LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }
}
