using System.Numerics;
using Stage.Render;

namespace Stage.Desktop.Drawing.World;

/// <summary>
/// How many segments a built-in sphere or cylinder needs at its size on screen. A circle of r pixels drawn with n
/// segments lies at most r (1 - cos(pi / n)) inside the true outline; a level is used while that gap stays under
/// half a pixel, so a coarser shape only ever replaces one too small for its facets to show. Large shapes keep the
/// default segments.
/// </summary>
internal static class RoundDetail
{
    private const float Tolerance = 0.5f;

    // Coarsest first.
    private static readonly int[] Levels = [8, 12, 16];
    private static readonly float[] LargestRadius = [.. Levels.Select(n => Tolerance / (1f - MathF.Cos(MathF.PI / n)))];

    /// <summary>The segments for a round part <paramref name="pixelRadius"/> pixels across its radius.</summary>
    public static int Segments(float pixelRadius)
    {
        if (!(pixelRadius >= 0f))
        {
            return Mesh.DefaultSegments;
        }

        for (var i = 0; i < Levels.Length; i++)
        {
            if (pixelRadius <= LargestRadius[i])
            {
                return Levels[i];
            }
        }

        return Mesh.DefaultSegments;
    }

    /// <summary>
    /// The radius in pixels of a shape's round part: the sphere's, or the cylinder's across its axis. World is the
    /// model matrix and view-projection the camera's (row vectors), center the shape's centre in the same space.
    /// </summary>
    public static float PixelRadius(PrimitiveType kind, in Matrix4x4 world, Vector3 center, in Matrix4x4 viewProjection, float projectionScaleY, float halfHeight)
    {
        var ax = new Vector3(world.M11, world.M12, world.M13).Length();
        var ay = new Vector3(world.M21, world.M22, world.M23).Length();
        var az = new Vector3(world.M31, world.M32, world.M33).Length();
        var radius = 0.5f * (kind == PrimitiveType.Sphere ? MathF.Max(ax, MathF.Max(ay, az)) : MathF.Max(ax, az));
        var w = (center.X * viewProjection.M14) + (center.Y * viewProjection.M24) + (center.Z * viewProjection.M34) + viewProjection.M44;

        // Across or behind the eye the shape may fill the view: full detail.
        return w > 1e-4f ? radius * MathF.Abs(projectionScaleY) * halfHeight / w : float.PositiveInfinity;
    }
}
