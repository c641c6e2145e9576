namespace Stage.Ar;

/// <summary>
/// The walker's camera as a frame source: frames carry the intrinsics and time but no pixels until the street is
/// drawn as the camera image by the renderer.
/// </summary>
public sealed class VirtualStreetCamera : ICameraSource
{
    internal VirtualStreetCamera(CameraIntrinsics intrinsics) => Intrinsics = intrinsics;

    public CameraSourceKind Kind => CameraSourceKind.VirtualStreet;

    public CameraIntrinsics Intrinsics { get; }

    public CameraFrame? ReadFrame(double time) => new(time, Intrinsics);
}
