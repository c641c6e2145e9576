using Stage.Core;

namespace Stage.Render;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private PrimitiveType? _primitive;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            _primitive = null;
        }
    }

    /// <summary>The built-in shape the mesh was made as, or null for any other mesh. Scene files set it by name.</summary>
    public PrimitiveType? Primitive
    {
        get => _primitive;
        set
        {
            _mesh = value is { } type ? Mesh.CreatePrimitive(type) : null;
            _primitive = value;
        }
    }
}
