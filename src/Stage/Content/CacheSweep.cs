using System.Text.RegularExpressions;

namespace Stage.Content;

/// <summary>
/// Removes what a process that ended half way left in the cache folder: staging folders below ".unpacked" and the
/// hash files written before their rename ("FILE.sha256.tmp"). Each is made only while its pack's
/// <see cref="CacheLock"/> is held, so one whose lock is free has no live owner; one whose lock is held is left to
/// its owner. Part files stay: a later fetch resumes them.
/// </summary>
internal static partial class CacheSweep
{
    private const string HashTemp = AssetBundleManager.HashSuffix + ".tmp";
    private const string Unpacked = ".unpacked";

    /// <summary>Any thread: the number of leftovers removed; what cannot be removed now is left for the next start.</summary>
    public static int Run(string cacheFolder)
    {
        var removed = 0;
        try
        {
            var unpacked = Path.Combine(cacheFolder, Unpacked);
            if (Directory.Exists(unpacked))
            {
                foreach (var dir in Directory.EnumerateDirectories(unpacked, "*.tmp"))
                {
                    if (StagingOwner().Match(Path.GetFileName(dir)) is { Success: true } m && Remove(cacheFolder, m.Groups["pack"].Value, dir, Directory.Delete))
                    {
                        removed++;
                    }
                }
            }

            if (Directory.Exists(cacheFolder))
            {
                foreach (var file in HashTemps(cacheFolder, top: true))
                {
                    var pack = Path.GetFileName(file)[..^HashTemp.Length];
                    if (pack.Length > 0 && Remove(cacheFolder, pack, file, (f, _) => File.Delete(f)))
                    {
                        removed++;
                    }
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A cache that cannot be listed has nothing this could remove either.
        }

        return removed;
    }

    /// <summary>Beside the packs, in subfolders too, but not among unpacked entries (which may have any name) or the locks.</summary>
    private static IEnumerable<string> HashTemps(string folder, bool top)
    {
        foreach (var file in Directory.EnumerateFiles(folder, "*" + HashTemp))
        {
            yield return file;
        }

        foreach (var dir in Directory.EnumerateDirectories(folder))
        {
            if (!(top && Path.GetFileName(dir) is Unpacked or CacheLock.FolderName) && new DirectoryInfo(dir).LinkTarget is null)
            {
                foreach (var file in HashTemps(dir, top: false))
                {
                    yield return file;
                }
            }
        }
    }

    private static bool Remove(string cacheFolder, string pack, string path, Action<string, bool> delete)
    {
        // Without a real lock there is no telling whether a live viewer owns the leftover: keep it.
        using var held = CacheLock.TryTake(CacheLock.PathFor(cacheFolder, pack));
        if (held is not { IsHeld: true })
        {
            return false;
        }

        try
        {
            delete(path, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    // The staging names of the unpacking on arrival ("FILE-GUID.tmp") and of the opening ("FILE-KEY-2.GUID.tmp").
    [GeneratedRegex(@"^(?<pack>.+)-(?:[0-9a-f]{32}|[0-9a-f]{16}-\d+\.[0-9a-f]{32})\.tmp$", RegexOptions.CultureInvariant)]
    private static partial Regex StagingOwner();
}
