using System.Diagnostics;

namespace Stage.Content;

/// <summary>
/// One pack's hold on the cache folder across processes: an exclusive lock on ".locks/NAME.lock", held while the
/// pack is checked, fetched and unpacked, and while leftovers of it are swept. The operating system lets go of it when
/// the process ends in any way, so a viewer that died blocks nobody. The lock files stay: one removed while another
/// process waits on it would let two processes each hold a lock of that name. Keyed by the pack's file name, like
/// its unpacked folders.
/// </summary>
internal sealed class CacheLock : IDisposable
{
    public const string FolderName = ".locks";

    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(100);

    private readonly FileStream? _file;

    private CacheLock(FileStream? file) => _file = file;

    /// <summary>The lock file of the pack <paramref name="file"/> (a cache-relative name or path).</summary>
    public static string PathFor(string cacheFolder, string file) => Path.Combine(cacheFolder, FolderName, Path.GetFileName(file) + ".lock");

    /// <summary>
    /// The lock when it is free; null while another holds it. Where no lock file can be made at all (a read-only or
    /// broken cache folder) the hold is an empty one, so a cache that can only be read still serves its packs.
    /// </summary>
    public static CacheLock? TryTake(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            return new CacheLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 0));
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new CacheLock(null);
        }
    }

    /// <summary>
    /// Waits until the lock is free and takes it; <paramref name="waiting"/> runs once if it has to wait. Null once
    /// <paramref name="patience"/> has passed with another still holding it and <paramref name="activity"/> (for
    /// example the size of the holder's part file) unchanged: a viewer alive but stuck.
    /// </summary>
    public static async Task<CacheLock?> TakeAsync(string path, TimeSpan patience, Func<long> activity, Action? waiting = null)
    {
        var since = Stopwatch.GetTimestamp();
        var seen = activity();
        while (true)
        {
            if (TryTake(path) is { } held)
            {
                return held;
            }

            var now = activity();
            if (now != seen)
            {
                (seen, since) = (now, Stopwatch.GetTimestamp());
            }
            else if (Stopwatch.GetElapsedTime(since) >= patience)
            {
                return null;
            }

            waiting?.Invoke();
            waiting = null;
            await Task.Delay(Poll).ConfigureAwait(false);
        }
    }

    /// <summary>False for the empty hold of a cache folder where no lock file can be made: it keeps nobody out.</summary>
    public bool IsHeld => _file is not null;

    public void Dispose() => _file?.Dispose();

    // A lock held elsewhere: EWOULDBLOCK on Linux (11) and macOS (35), a sharing or lock violation on Windows.
    private static bool HeldElsewhere(IOException e) =>
        e.GetType() == typeof(IOException) && (e.HResult & 0xFFFF) is 11 or 35 or 32 or 33;
}
