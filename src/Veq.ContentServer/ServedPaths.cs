namespace Veq.Server;

/// <summary>
/// Which request paths the server answers at all, and where they sit on disk. Everything outside the probe folder,
/// the packs, the films and the signed catalogue at the root is unknown; dot-files, odd characters and links are refused before any file is opened.
/// </summary>
internal sealed class ServedPaths
{
    public const string ProbeFolder = "/InternetCheck/";

    /// <summary>The builder's signed catalogue of packs and films, and its signature.</summary>
    public static readonly string[] RootFiles = ["/catalogue.json", "/catalogue.json.sig"];

    public ServedPaths(string root, string packsPath, string filmsPath)
    {
        Root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar);
        Packs = Prefix(packsPath, nameof(packsPath));
        Films = Prefix(filmsPath, nameof(filmsPath));
    }

    public string Root { get; }

    /// <summary>The packs' request prefix, "/AssetBundles/" style.</summary>
    public string Packs { get; }

    public string Films { get; }

    public bool IsAllowed(string path)
    {
        if (path == "/")
        {
            return true;
        }

        if (!(RootFiles.Contains(path, StringComparer.Ordinal) || Under(path, ProbeFolder) || Under(path, Packs) || Under(path, Films)) || path.EndsWith('/'))
        {
            return false;
        }

        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (segment.StartsWith('.') || segment.Any(c => c is '\\' or '%' or ':' || char.IsControl(c)))
            {
                return false;
            }
        }

        return !path.Contains("//", StringComparison.Ordinal) && !CrossesLink(path);
    }

    /// <summary>The file behind an allowed request path, or null when it lies outside the root.</summary>
    public string? FileFor(string path)
    {
        var full = Path.GetFullPath(Path.Combine(Root, path.TrimStart('/')));
        return full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    public static bool Under(string path, string prefix) => path.StartsWith(prefix, StringComparison.OrdinalIgnoreCase);

    // A link inside the root could point anywhere; the file provider would follow it.
    private bool CrossesLink(string path)
    {
        var current = Root;
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = Path.Combine(current, segment);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (!info.Exists)
            {
                return false;
            }

            if (info.LinkTarget is not null)
            {
                return true;
            }
        }

        return false;
    }

    private static string Prefix(string folder, string name)
    {
        var segments = folder.Replace('\\', '/').Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (segments.Length == 0 || segments.Any(s => s.StartsWith('.')))
        {
            throw new ArgumentException($"'{folder}' is not a folder below the root.", name);
        }

        return "/" + string.Join('/', segments) + "/";
    }
}
