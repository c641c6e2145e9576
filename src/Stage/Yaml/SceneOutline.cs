namespace Stage.Yaml;

/// <summary>A parsed scene file: its root objects, checked and ready to build.</summary>
public sealed class SceneOutline(string source, IReadOnlyList<ObjectEntry> roots)
{
    public string Source { get; } = source;

    public IReadOnlyList<ObjectEntry> Roots { get; } = roots;
}
