namespace Veq.Fuzz;

/// <summary>
/// A worker's folders. Each input gets a fresh <see cref="Input"/> folder holding its file and the folder the reader
/// is given (cache, unpacking, data). The worker's current and temporary folders are in here too, and everything
/// sits a few levels below <see cref="Top"/>, so an escape by "../" or by an absolute name pointing at
/// <see cref="Outside"/> lands where <see cref="Strays"/> sees it.
/// </summary>
public sealed class Sandbox
{
    public Sandbox(string top)
    {
        Top = top;
        Root = Path.Combine(top, "x", "y", "z");
        Outside = Path.Combine(top, "outside");
        Directory.CreateDirectory(Root);
        Directory.CreateDirectory(Outside);
    }

    /// <summary>The highest folder checked; nothing but the worker's own folders may appear in it.</summary>
    public string Top { get; }

    public string Root { get; }

    /// <summary>Where hostile absolute names point.</summary>
    public string Outside { get; }

    public string Input => Path.Combine(Root, "in");

    /// <summary>The data folder of the worker's engine, kept across inputs.</summary>
    public string Engine => Path.Combine(Root, "engine");

    /// <summary>Where hostile absolute names in packs point: fixed, so an input is the same bytes on every run.</summary>
    public static string FixedOutside => "/tmp/veq-fuzz-outside";

    /// <summary>Empties the input folder for the next input.</summary>
    public void Begin()
    {
        if (Directory.Exists(Input))
        {
            Directory.Delete(Input, recursive: true);
        }

        Directory.CreateDirectory(Input);
    }

    /// <summary>
    /// Files or folders that should not be there: anything below <see cref="Top"/> but outside the input folder
    /// (the worker's empty current and temporary folders aside), and anything in the input folder whose top name
    /// <paramref name="allowed"/> refuses. Null when there are none.
    /// </summary>
    public string? Strays(Func<string, bool> allowed)
    {
        var found = new List<string>();
        if (Directory.Exists(FixedOutside))
        {
            found.Add(FixedOutside);
        }

        foreach (var path in Directory.EnumerateFileSystemEntries(Top, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(Top, path).Replace(Path.DirectorySeparatorChar, '/');
            if (relative is "x" or "x/y" or "x/y/z" or "outside" or "x/y/z/in" or "x/y/z/cwd" or "x/y/z/tmp" || relative.StartsWith("x/y/z/engine", StringComparison.Ordinal))
            {
                continue;
            }

            if (relative.StartsWith("x/y/z/in/", StringComparison.Ordinal) && allowed(relative["x/y/z/in/".Length..].Split('/')[0]))
            {
                continue;
            }

            found.Add(relative);
            if (found.Count == 3)
            {
                break;
            }
        }

        return found.Count == 0 ? null : string.Join(", ", found);
    }

    /// <summary>Removes strays so the next input starts clean.</summary>
    public void Clear()
    {
        if (Directory.Exists(FixedOutside))
        {
            Directory.Delete(FixedOutside, recursive: true);
        }

        foreach (var dir in new[] { Outside, Path.Combine(Root, "cwd"), Path.Combine(Root, "tmp") })
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }

            Directory.CreateDirectory(dir);
        }

        foreach (var path in Directory.EnumerateFileSystemEntries(Top).Concat(Directory.EnumerateFileSystemEntries(Path.Combine(Top, "x")))
                     .Concat(Directory.EnumerateFileSystemEntries(Path.Combine(Top, "x", "y"))).Concat(Directory.EnumerateFileSystemEntries(Root)))
        {
            var name = Path.GetRelativePath(Top, path).Replace(Path.DirectorySeparatorChar, '/');
            if (name is "x" or "x/y" or "x/y/z" or "outside" or "x/y/z/in" or "x/y/z/cwd" or "x/y/z/tmp" or "x/y/z/engine")
            {
                continue;
            }

            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
            else
            {
                File.Delete(path);
            }
        }
    }
}
