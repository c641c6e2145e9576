using System.Numerics;
using Stage.Resources;

namespace Stage.Ar;

/// <summary>
/// One picture from a camera source. Pixels are RGBA8 rows from the top, or a texture, or neither for a source
/// whose picture is drawn elsewhere (the virtual street before it is rendered).
/// </summary>
public sealed record CameraFrame(double Timestamp, CameraIntrinsics Intrinsics, byte[]? Pixels = null, Texture2D? Texture = null)
{
    public int Width => Intrinsics.Width;

    public int Height => Intrinsics.Height;

    /// <summary>
    /// Where the camera stood when the picture was taken, when the source knows it from a motion sensor: AR-camera
    /// space to world (row vectors, like target poses); null for sources that only see pixels.
    /// </summary>
    public Matrix4x4? DevicePose { get; init; }
}
