using System.Collections.Concurrent;
using System.Diagnostics;

namespace Stage.Prefs;

/// <summary>
/// The exclusive lock around a read-merge-write of the store's file: a lock file beside it held open with no
/// sharing, which other processes cannot open until it is closed. Instances inside one process queue on a monitor
/// first, so a busy writer cannot starve another thread of the lock file.
/// </summary>
internal sealed class PrefsLock : IDisposable
{
    private const int MaxBackOffMilliseconds = 20;

    private static readonly ConcurrentDictionary<string, object> Gates = new(StringComparer.Ordinal);

    private readonly object _gate;
    private readonly FileStream? _file;

    private PrefsLock(object gate, FileStream? file)
    {
        _gate = gate;
        _file = file;
    }

    /// <summary>False when the lock file could not be taken in time (or at all); the holder then works without it.</summary>
    public bool Held => _file is not null;

    /// <summary>Takes the lock for the store at <paramref name="path"/>, retrying for up to <paramref name="budget"/>.</summary>
    public static PrefsLock Acquire(string path, TimeSpan budget)
    {
        var full = Path.GetFullPath(path);
        var gate = Gates.GetOrAdd(full, _ => new object());
        Monitor.Enter(gate);
        try
        {
            return new PrefsLock(gate, OpenLockFile(full + ".lock", budget));
        }
        catch
        {
            Monitor.Exit(gate);
            throw;
        }
    }

    public void Dispose()
    {
        _file?.Dispose();
        Monitor.Exit(_gate);
    }

    private static FileStream? OpenLockFile(string lockPath, TimeSpan budget)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(lockPath) ?? ".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var clock = Stopwatch.StartNew();
        var wait = 1;
        while (true)
        {
            try
            {
                // The lock file stays in place: deleting it would let a waiter lock a file nobody else sees.
                return new FileStream(lockPath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            }
            catch (IOException e) when (IsHeldElsewhere(e) && clock.Elapsed < budget)
            {
                // A short real-time wait (Task.Delay, not Thread.Sleep): writes are rare and another writer holds
                // the file for a few milliseconds at most.
                Task.Delay(wait).Wait();
                wait = Math.Min(wait * 2, MaxBackOffMilliseconds);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return null;
            }
        }
    }

    /// <summary>The open failed because another handle holds the file: EWOULDBLOCK on Linux and macOS, a sharing or lock violation on Windows.</summary>
    private static bool IsHeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException) && e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
