using System.Numerics;

namespace Veq.Behaviours.Overlay;

/// <summary>
/// Drives a scroll made of two bends on its own mesh: the first rolls the sheet up <see cref="gap"/> beyond
/// <see cref="pos"/>, the second as far before it, and the object follows <see cref="pos"/> along X from
/// <see cref="wpos"/>, so moving <see cref="pos"/> (by hand or from an animation) rolls the sheet between the rolls.
/// The position is taken in the parent's space: content hangs under a target the tracker moves, so a fixed world X
/// would tear the scroll off its mural.
/// </summary>
public class Scroll : Behaviour
{
    private MeshBend[]? bends;

    public float pos { get; set; }

    public float gap { get; set; } = 0.5f;

    public Vector3 wpos { get; set; }

    /// <summary>The bends on the own object, in component order; found on first use.</summary>
    public IReadOnlyList<MeshBend> Bends => bends ??= SceneObject.GetComponents<MeshBend>();

    protected override void Update()
    {
        var found = Bends;
        if (found.Count >= 2)
        {
            found[1].gizmoPosition = found[1].gizmoPosition with { X = pos - gap };
            found[0].gizmoPosition = found[0].gizmoPosition with { X = pos + gap };
        }

        Transform.LocalPosition = Transform.LocalPosition with { X = wpos.X + pos };
    }
}
