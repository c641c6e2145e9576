using System.Numerics;
using Stage.Core;

namespace Stage.Render;

/// <summary>
/// Rolls the sheet on its object up beyond a line: the mesh is taken as a sheet in its X-Z plane (as the plane
/// primitive lies), and vertices past <see cref="gizmoPosition"/> along X (on the side <see cref="side"/> names) wrap
/// round a cylinder of <see cref="radius"/> about an axis parallel to Z, as a sheet rolls onto a rod; vertices before
/// the line stay where they are. Several bends on one object act in component
/// order on the original shape, so two facing bends hold a flat stretch between two rolls. The mesh is copied on
/// first use, so a shared mesh is never changed for other objects.
/// </summary>
public sealed class MeshBend : Behaviour
{
    private Mesh? _mesh;
    private Vector3[] _original = [];
    private Vector3[] _bent = [];
    private int[] _triangles = [];
    private Vector2[] _uv = [];
    private string _last = string.Empty;

    /// <summary>Where the roll starts, in the mesh's own space (only X is used).</summary>
    public Vector3 gizmoPosition { get; set; }

    /// <summary>+1: the roll takes the vertices beyond the line towards +X; -1: those towards -X.</summary>
    public float side { get; set; } = 1f;

    /// <summary>The roll's radius in the mesh's own units; at most one turn is wrapped, the rest runs on straight.</summary>
    public float radius { get; set; } = 0.5f;

    /// <summary>Which way the roll lifts off the sheet: +1 towards +Y (the plane's face), -1 towards -Y.</summary>
    public float lift { get; set; } = 1f;

    /// <summary>A vertex moved by this bend alone; the rest of the mesh plays no part.</summary>
    public Vector3 Bend(Vector3 v)
    {
        var s = side < 0 ? -1f : 1f;
        var d = (v.X - gizmoPosition.X) * s;
        if (d <= 0 || !(radius > 0))
        {
            return v;
        }

        var turn = 2f * MathF.PI * radius;
        var wrapped = MathF.Min(d, turn);
        var angle = wrapped / radius;
        var x = gizmoPosition.X + s * radius * MathF.Sin(angle);
        var y = v.Y + ((lift < 0 ? -1f : 1f) * radius * (1f - MathF.Cos(angle)));

        // Past one full turn the sheet leaves the roll along its tangent, which after a whole turn is the sheet's own direction.
        x += s * (d - wrapped);
        return new Vector3(x, y, v.Z);
    }

    protected internal override void LateUpdate()
    {
        var bends = SceneObject.GetComponents<MeshBend>();
        if (!ReferenceEquals(bends.FirstOrDefault(b => b.IsActiveAndEnabled), this) || Take() is not { } mesh)
        {
            return;
        }

        var key = string.Join(';', bends.Where(b => b.IsActiveAndEnabled).Select(b => $"{b.gizmoPosition.X},{b.side},{b.radius},{b.lift}"));
        if (key == _last)
        {
            return;
        }

        _last = key;
        for (var i = 0; i < _original.Length; i++)
        {
            var v = _original[i];
            foreach (var bend in bends)
            {
                if (bend.IsActiveAndEnabled)
                {
                    v = bend.Bend(v);
                }
            }

            _bent[i] = v;
        }

        mesh.SetData(_bent, _triangles, null, _uv);
        mesh.RecalculateNormals();
    }

    /// <summary>The object's own copy of its mesh, made once; null without a mesh.</summary>
    private Mesh? Take()
    {
        if (SceneObject.GetComponent<MeshFilter>() is not { Mesh: { } shown } filter)
        {
            return null;
        }

        if (ReferenceEquals(shown, _mesh))
        {
            return _mesh;
        }

        _original = [.. shown.Vertices];
        _bent = new Vector3[_original.Length];
        _triangles = [.. shown.Triangles];
        _uv = [.. shown.Uv];
        _mesh = new Mesh(shown.Name + " (bent)", _original, _triangles, [.. shown.Normals], _uv);
        _last = string.Empty;
        filter.Mesh = _mesh;
        return _mesh;
    }
}
