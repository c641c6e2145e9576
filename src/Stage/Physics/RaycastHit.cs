using System.Numerics;
using Stage.Core;

namespace Stage.Physics;

/// <summary>Where a ray met a collider: the point, the outward surface normal there and the distance from the origin.</summary>
public sealed class RaycastHit
{
    public RaycastHit(Collider collider, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    public Collider Collider { get; }

    public Vector3 Point { get; }

    /// <summary>Unit normal of the surface that was hit, in world space, pointing out of the collider.</summary>
    public Vector3 Normal { get; }

    public float Distance { get; }

    /// <summary>The object the collider is attached to.</summary>
    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    public override string ToString() => $"hit '{SceneObject.Name}' at {Point}, distance {Distance}";
}
