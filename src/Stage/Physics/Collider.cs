using System.Diagnostics.CodeAnalysis;
using Stage.Core;

namespace Stage.Physics;

/// <summary>
/// A shape that ray casts can hit. Colliders register with the engine's <see cref="Physics"/> when attached, so a
/// cast only looks at colliders, never at the whole scene. A ray that starts inside a collider does not hit it.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A disabled collider is never hit by <see cref="Physics"/> casts.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>True when physics casts may hit this collider: enabled, alive, on an alive object that is active in the hierarchy.</summary>
    public bool IsHittable => Enabled && IsAlive && HasSceneObject && SceneObject.IsAlive && SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Casts the ray against this collider's shape alone, whatever its enabled and active state. A ray whose origin
    /// lies inside the shape does not hit it; a ray starting on the surface and going in hits at distance 0.
    /// </summary>
    public bool Raycast(Ray ray, [NotNullWhen(true)] out RaycastHit? hit, float maxDistance = float.PositiveInfinity)
    {
        hit = null;
        if (ray.Direction == System.Numerics.Vector3.Zero || !(maxDistance >= 0f))
        {
            return false;
        }

        if (!Intersect(ray, out var distance, out var normal) || distance > maxDistance)
        {
            return false;
        }

        hit = new RaycastHit(this, ray.GetPoint(distance), normal, distance);
        return true;
    }

    /// <summary>The entry distance along the ray (unit direction) and the outward world normal there.</summary>
    protected abstract bool Intersect(Ray ray, out float distance, out System.Numerics.Vector3 normal);

    protected internal override void OnAttached() => Engine.Physics.Add(this);

    protected internal override void OnDetached() => Engine.Physics.Remove(this);
}
