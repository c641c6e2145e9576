namespace Stage;

/// <summary>Resources by path (placeholder shape; the real loader replaces this file).</summary>
public sealed class Resources
{
    public Resources(Engine engine, string? root)
    {
        _ = engine;
        Root = root;
    }

    public string? Root { get; }

    /// <summary>The resource at a path (no extension) as the asked type, or null.</summary>
    public object? Load(string path, Type type)
    {
        _ = path;
        _ = type;
        return null;
    }
}
