using System.Numerics;

namespace Stage;

/// <summary>One object of a scene or template file, with its components and children.</summary>
public sealed class ObjectSpec
{
    public required string Name { get; init; }

    public string Tag { get; init; } = SceneObject.Untagged;

    public bool Active { get; init; } = true;

    public Vector3 Position { get; init; }

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; init; }

    public Vector3 Scale { get; init; } = Vector3.One;

    public IReadOnlyList<ComponentSpec> Components { get; init; } = Array.Empty<ComponentSpec>();

    public IReadOnlyList<ObjectSpec> Children { get; init; } = Array.Empty<ObjectSpec>();

    public required string Source { get; init; }

    public long Line { get; init; }
}
