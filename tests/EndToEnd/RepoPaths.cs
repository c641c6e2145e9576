namespace EndToEnd;

/// <summary>Where the repository and the built viewer are, found from this test assembly's own output folder.</summary>
internal static class RepoPaths
{
    public static string Root { get; } = FindRoot();

    /// <summary>The build configuration this assembly was built in (bin/CONFIG/TFM).</summary>
    public static string Configuration { get; } = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar)).Parent!.Name;

    public static string Viewer => Path.Combine(Root, "src", "Veq", "bin", Configuration, "net10.0", "Veq.dll");

    public static string Content => Path.Combine(Root, "content");

    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Veq.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The repository root (Veq.slnx) is not above " + AppContext.BaseDirectory);
    }
}
