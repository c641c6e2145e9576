using System.Globalization;
using Stage.Logging;

namespace Stage.Prefs;

/// <summary>
/// The preference store: string keys to string values in one JSON object file. Every change is written through
/// at once, under a lock file: read the file, apply the change, write a new file and rename it over the old one.
/// So a change survives a crash as soon as its setter returns, and instances of the app running side by side keep
/// each other's writes. Reads come from memory, refreshed whenever the file's time stamp or length has changed.
/// A damaged file is renamed aside ("prefs.json.damaged-N") with one error line, and the store starts empty.
/// Temporary files that a killed writer left beside the file are deleted at start.
/// </summary>
public sealed class Prefs
{
    // Differs from every real stamp, so the first look always reads the file.
    private static readonly FileStamp Unread = new(true, -1, -1);

    // Start-up cleaning is skipped, not waited for, while another instance holds the lock.
    private static readonly TimeSpan CleaningLockBudget = TimeSpan.FromMilliseconds(100);

    private readonly object _gate = new();
    private readonly Log _log;
    private readonly List<PrefsChange> _pending = new();
    private Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private FileStamp _seen = Unread;
    private bool _saveFailing;

    public Prefs(string path, Log log)
    {
        Path = path;
        _log = log;
        lock (_gate)
        {
            RemoveUnfinishedWrites();
            Refresh();
        }
    }

    public string Path { get; }

    /// <summary>How long a change waits for another instance's lock before writing without it.</summary>
    internal TimeSpan LockBudget { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>The value of a key, or "" for a key never written.</summary>
    public string GetString(string key) => GetString(key, string.Empty);

    public string GetString(string key, string defaultValue) => TryGet(key, out var value) ? value : defaultValue;

    /// <summary>The value as an integer; the default when the key is missing or does not hold an integer.</summary>
    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : defaultValue;

    /// <summary>The value as a number; the default when the key is missing or does not hold a number.</summary>
    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out var text) && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)
            ? value
            : defaultValue;

    public bool HasKey(string key) => TryGet(key, out _);

    /// <summary>Stores the value; a lone surrogate in key or value is kept as U+FFFD, with a warning.</summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        var storedKey = PrefsText.WellFormed(key);
        var storedValue = PrefsText.WellFormed(value);
        if (!ReferenceEquals(storedKey, key) || !ReferenceEquals(storedValue, value))
        {
            _log.Warning($"Preference '{storedKey}' is not valid Unicode text (a lone surrogate in its key or value); it is kept with U+FFFD in place of each lone half.");
        }

        Change(PrefsChange.Set(storedKey, storedValue));
    }

    public void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    /// <summary>Stores the shortest text that reads back as the same float.</summary>
    public void SetFloat(string key, float value) => SetString(key, value.ToString(CultureInfo.InvariantCulture));

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Change(PrefsChange.Delete(PrefsText.WellFormed(key)));
    }

    /// <summary>Deletes every key, also those written by other instances.</summary>
    public void DeleteAll() => Change(PrefsChange.DeleteAll());

    /// <summary>Writes changes that could not be written when they were made (changes are otherwise already on disk).</summary>
    public void Save()
    {
        lock (_gate)
        {
            Flush();
        }
    }

    private bool TryGet(string key, out string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            Refresh();
            return _values.TryGetValue(PrefsText.WellFormed(key), out value!);
        }
    }

    private void Change(PrefsChange change)
    {
        lock (_gate)
        {
            Refresh();
            if (!change.ApplyTo(_values) && _pending.Count == 0)
            {
                return;
            }

            _pending.Add(change);
            Flush();
        }
    }

    /// <summary>
    /// Deletes the temporary files of writes that were killed before their rename. Only under the lock: every
    /// writer that holds it renames its file before letting go, so no live write is among them; a writer that went
    /// ahead without the lock still holds its file open, and such a file stays.
    /// </summary>
    private void RemoveUnfinishedWrites()
    {
        var leftovers = PrefsFile.UnfinishedWrites(Path);
        if (leftovers.Count == 0)
        {
            return;
        }

        using var held = PrefsLock.Acquire(Path, CleaningLockBudget);
        if (!held.Held)
        {
            return;
        }

        var removed = leftovers.Count(PrefsFile.TryRemoveUnfinished);
        if (removed > 0)
        {
            _log.Info($"Removed {removed} unfinished preference write(s) left beside '{Path}'.");
        }
    }

    /// <summary>Re-reads the file when its stamp differs from the one last read or written.</summary>
    private void Refresh()
    {
        if (FileStamp.Of(Path) == _seen)
        {
            return;
        }

        var disk = PrefsFile.Read(Path);
        if (disk.Damage is not null)
        {
            using var held = PrefsLock.Acquire(Path, LockBudget);
            disk = Recover(PrefsFile.Read(Path));
        }

        Adopt(disk);
    }

    /// <summary>Read, merge and write under the lock; on failure the changes stay pending and in memory.</summary>
    private void Flush()
    {
        if (_pending.Count == 0)
        {
            return;
        }

        try
        {
            using var held = PrefsLock.Acquire(Path, LockBudget);
            var disk = Recover(PrefsFile.Read(Path));
            foreach (var change in _pending)
            {
                change.ApplyTo(disk.Values);
            }

            var stamp = PrefsFile.Write(Path, disk.Values, disk.Stamp);
            _pending.Clear();
            Adopt(disk with { Stamp = stamp });
            _saveFailing = false;
            if (!held.Held)
            {
                _log.Warning($"Preferences were saved to '{Path}' without the lock: another instance of the app held it too long.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One line per run of failures, not one per change; the changes are kept and retried with the next one.
            if (!_saveFailing)
            {
                _saveFailing = true;
                _log.Error($"Preferences could not be saved to '{Path}': {e.Message}");
            }
        }
    }

    /// <summary>A damaged file is renamed aside with one error line and the store starts empty.</summary>
    private PrefsSnapshot Recover(PrefsSnapshot disk)
    {
        if (disk.Damage is null)
        {
            return disk;
        }

        try
        {
            var aside = PrefsFile.MoveAside(Path);
            _log.Error($"Preferences file '{Path}' was damaged ({disk.Damage}); kept it as '{aside}' and started empty.");
            return PrefsSnapshot.Empty(FileStamp.Missing);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep the damaged file's stamp so it is not read and reported again until it changes.
            _log.Error($"Preferences file '{Path}' was damaged ({disk.Damage}) and could not be kept aside ({e.Message}); started empty.");
            return PrefsSnapshot.Empty(disk.Stamp);
        }
    }

    private void Adopt(PrefsSnapshot disk)
    {
        foreach (var change in _pending)
        {
            change.ApplyTo(disk.Values);
        }

        _values = disk.Values;
        _seen = disk.Stamp;
    }
}
