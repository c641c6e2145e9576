using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Stage.Physics;

/// <summary>
/// Ray casts against the engine's colliders. Only enabled colliders of alive objects that are active in the
/// hierarchy are hit; a ray that starts inside a collider does not hit that collider.
/// </summary>
public sealed class Physics
{
    private readonly List<Collider> _colliders = new();

    public Physics(Engine engine) => _ = engine;

    /// <summary>Colliders currently attached in this engine, in the order they were attached.</summary>
    public int ColliderCount => _colliders.Count;

    /// <summary>The nearest hit within <paramref name="maxDistance"/>; ties go to the collider attached first.</summary>
    public bool Raycast(Ray ray, [NotNullWhen(true)] out RaycastHit? hit, float maxDistance = float.PositiveInfinity)
    {
        hit = null;
        foreach (var c in _colliders)
        {
            if (c.IsHittable && c.Raycast(ray, out var h, maxDistance) && (hit is null || h.Distance < hit.Distance))
            {
                hit = h;
            }
        }

        return hit is not null;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, [NotNullWhen(true)] out RaycastHit? hit, float maxDistance = float.PositiveInfinity) =>
        Raycast(new Ray(origin, direction), out hit, maxDistance);

    /// <summary>True when the ray hits any collider within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity) => Raycast(ray, out _, maxDistance);

    /// <summary>Every hit within <paramref name="maxDistance"/>, nearest first.</summary>
    public RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        foreach (var c in _colliders)
        {
            if (c.IsHittable && c.Raycast(ray, out var h, maxDistance))
            {
                hits.Add(h);
            }
        }

        // A stable sort keeps attach order among equal distances.
        return hits.OrderBy(h => h.Distance).ToArray();
    }

    internal void Add(Collider collider)
    {
        if (!_colliders.Contains(collider))
        {
            _colliders.Add(collider);
        }
    }

    internal void Remove(Collider collider) => _colliders.Remove(collider);
}
