namespace Stage.Resources;

/// <summary>
/// Checks resource paths, which may come from scenes and packs: relative, "/" between folders, no "..", and
/// after following every link still inside the resources folder.
/// </summary>
internal static class ResourcePath
{
    private const int MaxLinks = 40;

    /// <summary>The path with empty and "." parts dropped, or null with the reason it is refused.</summary>
    public static string? Normalise(string path, out string? problem)
    {
        problem = path switch
        {
            _ when path.Contains('\0') => "it contains a NUL character",
            _ when path.StartsWith('/') || path.StartsWith('\\') || Path.IsPathRooted(path) || (path.Length > 1 && path[1] == ':') =>
                "absolute paths are not allowed",
            _ when path.Contains('\\') => "folders are separated by '/'",
            _ => null,
        };
        if (problem is not null)
        {
            return null;
        }

        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries).Where(p => p != ".").ToArray();
        if (parts.Contains(".."))
        {
            problem = "'..' is not allowed";
            return null;
        }

        return string.Join('/', parts);
    }

    /// <summary>The absolute path with every link followed, like realpath(3); null when it cannot be resolved.</summary>
    public static string? RealPath(string fullPath)
    {
        try
        {
            var root = Path.GetPathRoot(fullPath);
            if (string.IsNullOrEmpty(root))
            {
                return null;
            }

            var todo = new Stack<string>();
            Push(todo, fullPath[root.Length..]);
            var current = root;
            var links = 0;
            while (todo.Count > 0)
            {
                var part = todo.Pop();
                if (part is "" or ".")
                {
                    continue;
                }

                if (part == "..")
                {
                    current = Path.GetDirectoryName(current) ?? root;
                    continue;
                }

                var next = Path.Combine(current, part);
                var target = new FileInfo(next).LinkTarget;
                if (target is null)
                {
                    current = next;
                    continue;
                }

                if (++links > MaxLinks)
                {
                    return null;
                }

                if (Path.GetPathRoot(target) is { Length: > 0 } targetRoot)
                {
                    current = targetRoot;
                    target = target[targetRoot.Length..];
                }

                Push(todo, target);
            }

            return current;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    public static bool IsInside(string realPath, string realRoot)
    {
        var prefix = Path.EndsInDirectorySeparator(realRoot) ? realRoot : realRoot + Path.DirectorySeparatorChar;
        return realPath == realRoot || realPath.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>The path as it may appear in a log line: control characters shown as '?'.</summary>
    public static string Printable(string path) =>
        string.Create(path.Length, path, (span, p) =>
        {
            for (var i = 0; i < p.Length; i++)
            {
                span[i] = char.IsControl(p[i]) ? '?' : p[i];
            }
        });

    private static void Push(Stack<string> todo, string path)
    {
        var parts = path.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            todo.Push(parts[i]);
        }
    }
}
