using System.Numerics;
using Stage.Render;

namespace Stage.Desktop.Drawing.World;

/// <summary>
/// The six planes of what a camera sees, taken from its view-projection matrix (row vectors, GL clip space), so a
/// tracker's projection or a crop bounds it just as the drawing does. Each plane's normal points inwards.
/// </summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left;
    private readonly Vector4 _right;
    private readonly Vector4 _bottom;
    private readonly Vector4 _top;
    private readonly Vector4 _near;
    private readonly Vector4 _far;

    private Frustum(in Matrix4x4 m)
    {
        // Row vectors: clip component j is the point dotted with column j; inside is -w <= x, y, z <= w.
        var x = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var y = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var z = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var w = new Vector4(m.M14, m.M24, m.M34, m.M44);
        (_left, _right) = (w + x, w - x);
        (_bottom, _top) = (w + y, w - y);
        (_near, _far) = (w + z, w - z);
    }

    public static Frustum Of(in Matrix4x4 viewProjection) => new(viewProjection);

    /// <summary>False only when the box lies wholly outside one plane; a box across a corner may still count as seen.</summary>
    public bool Sees(in Bounds box) =>
        Inside(_left, box) && Inside(_right, box) && Inside(_bottom, box) && Inside(_top, box) && Inside(_near, box) && Inside(_far, box);

    // The box's corner furthest along the plane's normal is on the inner side.
    private static bool Inside(in Vector4 plane, in Bounds box)
    {
        var n = new Vector3(plane.X, plane.Y, plane.Z);
        return Vector3.Dot(n, box.Center) + Vector3.Dot(Vector3.Abs(n), box.Extents) + plane.W >= 0f;
    }
}
