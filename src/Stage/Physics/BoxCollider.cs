using System.Numerics;
using Stage.Core;

namespace Stage.Physics;

/// <summary>
/// A box given in the object's local space (<see cref="Center"/>, <see cref="Size"/>); the object's full transform,
/// parents included, places it, so rotated, scaled and sheared boxes are tested exactly.
/// </summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    protected override bool Intersect(Ray ray, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = Vector3.Zero;

        // A zero scale flattens the box to nothing a ray can enter.
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal))
        {
            return false;
        }

        // The map is affine, so the ray parameter in local space is the world distance.
        var origin = Vector3.Transform(ray.Origin, toLocal);
        var direction = Vector3.TransformNormal(ray.Direction, toLocal);
        var half = Vector3.Abs(Size) * 0.5f;
        var min = Center - half;
        var max = Center + half;

        var near = float.NegativeInfinity;
        var far = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var o = origin[i];
            var d = direction[i];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < min[i] || o > max[i])
                {
                    return false;
                }

                continue;
            }

            var t1 = (min[i] - o) / d;
            var t2 = (max[i] - o) / d;

            // Going up the axis the ray enters through the min face, whose normal points down the axis.
            var faceSign = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                faceSign = 1f;
            }

            if (t1 > near)
            {
                near = t1;
                axis = i;
                sign = faceSign;
            }

            far = MathF.Min(far, t2);
            if (near > far)
            {
                return false;
            }
        }

        // No entry face, or an entry behind the origin: the origin is inside, or the box is behind the ray.
        if (axis < 0 || near < 0f)
        {
            return false;
        }

        var localNormal = Vector3.Zero;
        localNormal[axis] = sign;

        // Normals go through the inverse transpose of the local-to-world map.
        var n = Vector3.TransformNormal(localNormal, Matrix4x4.Transpose(toLocal));
        normal = n.LengthSquared() > 0f ? Vector3.Normalize(n) : -ray.Direction;
        distance = near;
        return true;
    }
}
