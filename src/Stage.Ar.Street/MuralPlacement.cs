using System.Numerics;

namespace Stage.Ar.Street;

/// <summary>
/// Where one mural hangs in the virtual street: its centre on the wall and its axes in world space (Right along
/// its width, Up along its height, Normal out of the wall into the street), at its physical size.
/// </summary>
public sealed record MuralPlacement(DatasetTarget Target, Vector3 Centre, Vector3 Right, Vector3 Up, Vector3 Normal, bool OnLeftWall)
{
    /// <summary>The index of the city street it hangs in.</summary>
    public int Street { get; init; }

    public float Width => Target.Width;

    public float Height => Target.Height;

    /// <summary>Target space to world space, in the image-target convention (picture in X-Z, Y out of it).</summary>
    public Matrix4x4 TargetToWorld => new(
        Right.X, Right.Y, Right.Z, 0f,
        Normal.X, Normal.Y, Normal.Z, 0f,
        Up.X, Up.Y, Up.Z, 0f,
        Centre.X, Centre.Y, Centre.Z, 1f);

    /// <summary>A point of the mural from picture coordinates u, v in [0, 1] (u to the right, v upwards).</summary>
    public Vector3 PointAt(float u, float v) => Centre + (Right * ((u - 0.5f) * Width)) + (Up * ((v - 0.5f) * Height));
}
