namespace Stage;

/// <summary>A component of a file: its registered kind and the fields it sets.</summary>
public sealed class ComponentSpec
{
    public required Type Kind { get; init; }

    public IReadOnlyList<FieldSpec> Fields { get; init; } = Array.Empty<FieldSpec>();

    public required string Source { get; init; }

    public long Line { get; init; }
}
