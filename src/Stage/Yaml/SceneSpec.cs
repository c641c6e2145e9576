namespace Stage;

/// <summary>A parsed scene file: its root objects, checked and ready to build.</summary>
public sealed class SceneSpec(string source, IReadOnlyList<ObjectSpec> roots)
{
    public string Source { get; } = source;

    public IReadOnlyList<ObjectSpec> Roots { get; } = roots;
}
