namespace Stage.Ar;

/// <summary>
/// The walker's camera as a frame source: frames carry the intrinsics, the time and, once the street is built as
/// engine objects, the texture its camera renders into (the picture drawn in the last frame).
/// </summary>
public sealed class VirtualStreetCamera : ICameraSource
{
    internal VirtualStreetCamera(CameraIntrinsics intrinsics) => Intrinsics = intrinsics;

    public CameraSourceKind Kind => CameraSourceKind.VirtualStreet;

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>What the street camera renders into; null until the street is built.</summary>
    public Texture2D? Texture { get; internal set; }

    public CameraFrame? ReadFrame(double time) => new(time, Intrinsics, Texture?.Pixels, Texture);
}
