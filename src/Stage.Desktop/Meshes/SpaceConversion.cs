using System.Numerics;

namespace Stage.Desktop.Meshes;

/// <summary>
/// The one place that converts between Raylib's right-handed space (Y up, the camera looking down -Z) and the
/// engine's left-handed space (Y up, Z forward). Mirroring Z keeps up and right and turns Raylib's forward into the
/// engine's; a mirror also reverses triangle winding, so index lists are reversed with it. Texture coordinates:
/// Raylib's loaders put v = 0 at the top of the picture, the engine puts v = 0 at the bottom.
/// </summary>
public static class SpaceConversion
{
    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    // The engine's clip depth runs 0 to 1, GL's -1 to 1: z' = 2z - w.
    private static readonly Matrix4x4 DepthToGl = new(1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 2, 0, 0, 0, -1, 1);

    /// <summary>A point or direction from Raylib space to engine space (the mirror is its own inverse).</summary>
    public static Vector3 ToEngine(Vector3 v) => new(v.X, v.Y, -v.Z);

    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>A transform matrix (System.Numerics row-vector convention) from one space to the other.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Mirror * m * Mirror;

    public static Matrix4x4 ToEngine(Matrix4x4 m) => Mirror * m * Mirror;

    /// <summary>
    /// An engine projection (left-handed view space to clip space with depth 0 to 1, see <c>Camera</c>) as one that
    /// takes Raylib view space to GL clip space. Works for any projection that follows the engine's convention,
    /// also a tracker's.
    /// </summary>
    public static Matrix4x4 ProjectionToRaylib(Matrix4x4 projection) => Mirror * projection * DepthToGl;

    /// <summary>A row-vector matrix as Raylib takes it (column-vector maths, so the transpose).</summary>
    public static Matrix4x4 ForRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);

    /// <summary>A texture coordinate with v = 0 at the top (Raylib, glTF) to v = 0 at the bottom (engine, OBJ).</summary>
    public static Vector2 FlipV(Vector2 uv) => new(uv.X, 1f - uv.Y);

    /// <summary>Reverses the winding of every triangle in place, so faces stay front-facing after the mirror.</summary>
    public static void FlipWinding(int[] indices)
    {
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        }
    }
}
