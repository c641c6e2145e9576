using Stage.App;

namespace Stage.Media;

/// <summary>
/// Resolves a player's path against the folder its file-location kind names. Paths come from content, so a
/// relative path may not climb out of its folder and may not be absolute; the absolute kind takes only an
/// absolute path or an http(s) URL.
/// </summary>
public static class VideoPaths
{
    public static bool IsUrl(string source) =>
        Uri.TryCreate(source, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The folder a relative kind reads from; null for the absolute kind.</summary>
    public static string? FolderOf(FileLocation location, AppInfo app) => location switch
    {
        FileLocation.Project => Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(app.DataPath)) ?? app.DataPath,
        FileLocation.StreamingAssets => app.StreamingAssetsPath,
        FileLocation.Data => app.DataPath,
        FileLocation.Persistent => app.PersistentDataPath,
        _ => null,
    };

    /// <summary>The full path or URL to open; false with the reason when the path is refused.</summary>
    public static bool TryResolve(FileLocation location, string? path, AppInfo app, out string resolved, out string error)
    {
        resolved = string.Empty;
        path ??= string.Empty;
        if (path.Length == 0)
        {
            error = "no path is set";
            return false;
        }

        if (location == FileLocation.PathOrUrl || !Enum.IsDefined(location))
        {
            if (IsUrl(path) || Path.IsPathFullyQualified(path))
            {
                resolved = path;
                error = string.Empty;
                return true;
            }

            error = "it is neither an absolute path nor an http(s) URL";
            return false;
        }

        if (Path.IsPathRooted(path) || IsUrl(path))
        {
            error = "an absolute path is not allowed here";
            return false;
        }

        if (path.Split('/', '\\').Any(segment => segment == ".."))
        {
            error = "it leaves its folder";
            return false;
        }

        var folder = Path.GetFullPath(FolderOf(location, app)!);
        var full = Path.GetFullPath(Path.Combine(folder, path));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(folder) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            error = "it leaves its folder";
            return false;
        }

        resolved = full;
        error = string.Empty;
        return true;
    }
}
