namespace Stage;

/// <summary>The preference store (placeholder shape; the real store replaces this file).</summary>
public sealed class Prefs
{
    public Prefs(string path, Log log)
    {
        Path = path;
        _ = log;
    }

    public string Path { get; }
}
