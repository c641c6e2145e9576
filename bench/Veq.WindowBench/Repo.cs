namespace Veq.WindowBench;

/// <summary>Where the repository and the built viewer are, found from the benchmark's own folder.</summary>
internal static class Repo
{
    public static string Root { get; } = Find();

    public static string Viewer => Path.Combine(Root, "src", "Veq", "bin", "Release", "net10.0", "Veq.dll");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Veq.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("the repository root (Veq.slnx) was not found above " + AppContext.BaseDirectory);
    }
}
