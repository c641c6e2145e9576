using System.Numerics;
using Stage.Core;

namespace Stage.Physics;

/// <summary>
/// A sphere around <see cref="Center"/> (local space) whose world radius is <see cref="Radius"/> times the largest
/// axis of the object's lossy scale, so it stays a sphere under non-uniform scale.
/// </summary>
public sealed class SphereCollider : Collider
{
    public Vector3 Center { get; set; }

    public float Radius { get; set; } = 0.5f;

    /// <summary>The sphere's centre in world space.</summary>
    public Vector3 WorldCenter => Transform.TransformPoint(Center);

    /// <summary>The sphere's radius in world space.</summary>
    public float WorldRadius
    {
        get
        {
            var s = Vector3.Abs(Transform.LossyScale);
            return MathF.Abs(Radius) * MathF.Max(s.X, MathF.Max(s.Y, s.Z));
        }
    }

    protected override bool Intersect(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;
        var center = WorldCenter;
        var radius = WorldRadius;
        if (!(radius > 0f))
        {
            return false;
        }

        var m = ray.Origin - center;
        var b = Vector3.Dot(m, ray.Direction);
        var c = Vector3.Dot(m, m) - (radius * radius);

        // Inside (c < 0) never hits; on the surface only a ray heading inwards does, at 0.
        if (c < 0f || (c == 0f && b >= 0f) || (c > 0f && b > 0f))
        {
            return false;
        }

        var disc = (b * b) - c;
        if (disc < 0f)
        {
            return false;
        }

        distance = MathF.Max(0f, -b - MathF.Sqrt(disc));
        var n = ray.GetPoint(distance) - center;
        normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -ray.Direction;
        return true;
    }
}
