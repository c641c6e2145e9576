using System.Text.Json;
using Stage.Yaml;

namespace Veq;

/// <summary>
/// Lays a content folder over the app's own, for content authors and tests: a temporary folder gets the base
/// content, then the overlay's files on top (same path replaces). The build list keeps the base scenes in order and
/// adds the overlay's build-list entries and scene files after them. Links are not followed, so an overlay cannot
/// reach outside itself. Each copy is claimed by a lock file beside it, held for the life of the run, so a later
/// start can tell a copy a crash left behind from one a running viewer is using.
/// </summary>
public sealed class ContentLayers : IDisposable
{
    private const string Prefix = "veq-content-";
    private const string LockSuffix = ".lock";

    /// <summary>How old a copy without a lock file must be before it is taken for a leftover.</summary>
    public static readonly TimeSpan UnlockedAge = TimeSpan.FromDays(1);

    private readonly FileStream _claim;
    private readonly Dictionary<string, string> _origins = new(StringComparer.Ordinal);
    private string[] _byLength = [];

    private ContentLayers(string folder, FileStream claim)
    {
        Folder = folder;
        _claim = claim;
    }

    /// <summary>The merged content folder.</summary>
    public string Folder { get; }

    /// <summary>Builds the merged folder; throws <see cref="IOException"/> when a folder cannot be read or written.</summary>
    public static ContentLayers Merge(string baseFolder, string overlayFolder, string? tempRoot = null)
    {
        if (!Directory.Exists(overlayFolder))
        {
            throw new DirectoryNotFoundException($"the content folder '{overlayFolder}' does not exist");
        }

        var layers = Claim(tempRoot ?? Path.GetTempPath());
        try
        {
            var folder = layers.Folder;
            Directory.CreateDirectory(folder);
            var baseList = ReadList(Path.Combine(baseFolder, "scenes", "build.yaml"));
            var overlayList = ReadList(Path.Combine(overlayFolder, "scenes", "build.yaml"));
            if (Directory.Exists(baseFolder))
            {
                layers.Copy(baseFolder, folder, "");
            }

            layers.Copy(overlayFolder, folder, "");
            var overlayScenes = Path.Combine(overlayFolder, "scenes");
            var added = Directory.Exists(overlayScenes)
                ? Directory.EnumerateFiles(overlayScenes, "*.yaml").Select(Path.GetFileNameWithoutExtension).OfType<string>()
                    .Where(n => n != "build").Order(StringComparer.Ordinal).ToList()
                : [];
            var list = baseList.Concat(overlayList).Concat(added).Distinct(StringComparer.Ordinal).ToList();
            Directory.CreateDirectory(Path.Combine(folder, "scenes"));
            File.WriteAllLines(Path.Combine(folder, "scenes", "build.yaml"), list.Select(n => "- " + JsonSerializer.Serialize(n)));
            layers._byLength = [.. layers._origins.Keys.OrderByDescending(k => k.Length)];
            return layers;
        }
        catch
        {
            layers.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Removes the merged copies of runs that ended without removing theirs (a crash, a kill): those whose lock file
    /// nobody holds. A copy whose lock is held belongs to a running viewer and is left alone. A copy without a lock
    /// (made before copies had one) is removed once it is older than <see cref="UnlockedAge"/>.
    /// </summary>
    public static int RemoveLeftovers(string tempRoot, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        var removed = 0;
        IEnumerable<string> folders;
        try
        {
            folders = Directory.EnumerateDirectories(tempRoot, Prefix + "*").Where(IsOurs).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }

        foreach (var folder in folders)
        {
            var lockFile = folder + LockSuffix;
            try
            {
                if (!File.Exists(lockFile) && clock.GetUtcNow() - Directory.GetLastWriteTimeUtc(folder) < UnlockedAge)
                {
                    continue;
                }

                FileStream? held = File.Exists(lockFile) ? new FileStream(lockFile, FileMode.Open, FileAccess.ReadWrite, FileShare.None) : null;
                using (held)
                {
                    Directory.Delete(folder, recursive: true);
                    if (held is not null)
                    {
                        File.Delete(lockFile);
                    }
                }

                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Held by a running viewer, or not ours to remove.
            }
        }

        return removed;
    }

    /// <summary>
    /// The text with paths inside the merged folder shown as the files they were copied from, so a message about a
    /// file names the user's file, not the temporary copy.
    /// </summary>
    public string ShowOrigins(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var at = text.IndexOf(Folder, StringComparison.Ordinal);
        if (at < 0)
        {
            return text;
        }

        var shown = new System.Text.StringBuilder(text.Length);
        var from = 0;
        while (at >= 0)
        {
            shown.Append(text, from, at - from);
            var rest = at + Folder.Length + 1;
            var relative = rest <= text.Length && text[rest - 1] == Path.DirectorySeparatorChar
                ? _byLength.FirstOrDefault(r => string.CompareOrdinal(text, rest, r, 0, r.Length) == 0)
                : null;
            if (relative is null)
            {
                shown.Append(Folder);
                from = at + Folder.Length;
            }
            else
            {
                shown.Append(_origins[relative]);
                from = rest + relative.Length;
            }

            at = text.IndexOf(Folder, from, StringComparison.Ordinal);
        }

        return shown.Append(text, from, text.Length - from).ToString();
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Folder))
            {
                Directory.Delete(Folder, recursive: true);
            }

            // Only once the folder is gone: a lock without a folder is harmless, a folder without a lock is free to take.
            File.Delete(Folder + LockSuffix);
        }
        catch (IOException)
        {
            // Left for a later start to remove.
        }
        catch (UnauthorizedAccessException)
        {
        }
        finally
        {
            _claim.Dispose();
        }
    }

    private static bool IsOurs(string folder) =>
        Path.GetFileName(folder)[Prefix.Length..] is { Length: 32 } id && id.All(char.IsAsciiHexDigitLower);

    /// <summary>
    /// A fresh folder name with its lock taken. The lock comes first and the folder after, and the clean-up only
    /// looks at locks of folders that exist, so a starting run's lock is never taken for a leftover's.
    /// </summary>
    private static ContentLayers Claim(string root)
    {
        var folder = Path.Combine(root, Prefix + Guid.NewGuid().ToString("N"));
        return new ContentLayers(folder, new FileStream(folder + LockSuffix, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None));
    }

    private static List<string> ReadList(string path)
    {
        if (!File.Exists(path))
        {
            return [];
        }

        try
        {
            return [.. SceneFile.ParseNameList(SceneFile.ReadText(path), path)];
        }
        catch (SceneFileException e)
        {
            throw new IOException(e.Message, e);
        }
    }

    private void Copy(string from, string to, string relative)
    {
        foreach (var entry in new DirectoryInfo(from).EnumerateFileSystemInfos())
        {
            if (entry.LinkTarget is not null)
            {
                continue;
            }

            var target = Path.Combine(to, entry.Name);
            var path = relative.Length == 0 ? entry.Name : relative + Path.DirectorySeparatorChar + entry.Name;
            if (entry is DirectoryInfo dir)
            {
                Directory.CreateDirectory(target);
                Copy(dir.FullName, target, path);
            }
            else
            {
                File.Copy(entry.FullName, target, overwrite: true);
                _origins[path] = entry.FullName;
            }
        }
    }
}
