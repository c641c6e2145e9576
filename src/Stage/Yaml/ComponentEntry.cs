namespace Stage.Yaml;

/// <summary>A component of a file: its registered kind and the fields it sets.</summary>
public sealed class ComponentEntry
{
    public required Type Kind { get; init; }

    public IReadOnlyList<FieldEntry> Fields { get; init; } = Array.Empty<FieldEntry>();

    public required string Source { get; init; }

    public long Line { get; init; }
}
