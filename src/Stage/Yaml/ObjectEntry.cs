using System.Numerics;
using Stage.Core;

namespace Stage.Yaml;

/// <summary>One object of a scene or template file, with its components and children.</summary>
public sealed class ObjectEntry
{
    public required string Name { get; init; }

    public string Tag { get; init; } = SceneObject.Untagged;

    public bool Active { get; init; } = true;

    /// <summary>The object's layer, 0 to 31.</summary>
    public int Layer { get; init; }

    public Vector3 Position { get; init; }

    /// <summary>Euler angles in degrees.</summary>
    public Vector3 Rotation { get; init; }

    public Vector3 Scale { get; init; } = Vector3.One;

    public IReadOnlyList<ComponentEntry> Components { get; init; } = Array.Empty<ComponentEntry>();

    public IReadOnlyList<ObjectEntry> Children { get; init; } = Array.Empty<ObjectEntry>();

    /// <summary>
    /// A resources path of a template whose tree this object is ("template: Prefab/VEQ_Menu"). The template's root
    /// keeps its own name, placement, tag and active flag unless this entry gives them; its components and children
    /// come first, this entry's after them.
    /// </summary>
    public string? TemplatePath { get; init; }

    internal bool NameGiven { get; init; }

    internal bool TransformGiven { get; init; }

    internal bool TagGiven { get; init; }

    internal bool ActiveGiven { get; init; }

    internal bool LayerGiven { get; init; }

    public required string Source { get; init; }

    public long Line { get; init; }
}
