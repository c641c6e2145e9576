namespace Veq.Fuzz;

/// <summary>
/// The seeds: the real built content (the server's packs), the content sources and the repository's own files, read
/// once and in a fixed order, so that an input number and a seed give the same input on every run and machine with
/// the same checkout.
/// </summary>
public sealed class Corpus
{
    private readonly Dictionary<string, IReadOnlyList<byte[]>> _sets = new(StringComparer.Ordinal);

    public Corpus(string repo)
    {
        Repo = repo;
        var donors = new List<byte[]>();
        foreach (var pattern in new[] { "content/**/*.yaml", "content/**/*.xml", "docs/scenarios/*.yaml", "bench/Veq.WindowBench/scenarios/*.yaml" })
        {
            donors.AddRange(Files(pattern));
        }

        Donors = donors;
    }

    /// <summary>The repository's root (the folder with Veq.slnx).</summary>
    public string Repo { get; }

    /// <summary>Every text seed of every format, for splicing chunks of one into another.</summary>
    public IReadOnlyList<byte[]> Donors { get; }

    /// <summary>The built server folder's packs.</summary>
    public string PackFolder => Path.Combine(Repo, "build", "content", "server", "AssetBundles");

    /// <summary>The repository root above the running program (or VEQ_REPO, for a copy of the program run elsewhere).</summary>
    public static string FindRepo(string? from = null)
    {
        if (Environment.GetEnvironmentVariable("VEQ_REPO") is { Length: > 0 } given)
        {
            return given;
        }

        for (var dir = new DirectoryInfo(from ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Veq.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("the repository (the folder with Veq.slnx) is not above " + (from ?? AppContext.BaseDirectory));
    }

    /// <summary>The files matching a pattern below the repository ("dir/*.ext", or "dir/**/*.ext" for every depth), in name order.</summary>
    public IReadOnlyList<byte[]> Files(string pattern)
    {
        if (_sets.TryGetValue(pattern, out var known))
        {
            return known;
        }

        var deep = pattern.Contains("/**/", StringComparison.Ordinal);
        var folder = Path.Combine(Repo, deep ? pattern[..pattern.IndexOf("/**/", StringComparison.Ordinal)] : Path.GetDirectoryName(pattern)!);
        var mask = Path.GetFileName(pattern);
        var files = Directory.Exists(folder)
            ? Directory.EnumerateFiles(folder, mask, deep ? SearchOption.AllDirectories : SearchOption.TopDirectoryOnly)
                .Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToList()
            : [];
        _sets[pattern] = files;
        return files;
    }
}
