using Stage.Core;

namespace Stage.Render;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on its object.</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh drawn, or null when the object has no filter or the filter no mesh.</summary>
    public Mesh? Mesh => SceneObject.GetComponent<MeshFilter>()?.Mesh;

    protected override Bounds? LocalBounds => Mesh is { VertexCount: > 0 } mesh ? mesh.Bounds : null;
}
