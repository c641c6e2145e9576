using System.Numerics;
using Stage.Core;
using Stage.Resources;

namespace Stage.Ar.Street;

/// <summary>
/// The walker's camera as a frame source: frames carry the intrinsics, the time and, once the street is built as
/// engine objects, the texture its camera renders into (the picture drawn in the last frame) with that camera's
/// pose as the device's own motion.
/// </summary>
public sealed class VirtualStreetCamera : ICameraSource
{
    internal VirtualStreetCamera(CameraIntrinsics intrinsics) => Intrinsics = intrinsics;

    public CameraSourceKind Kind => CameraSourceKind.VirtualStreet;

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>What the street camera renders into; null until the street is built.</summary>
    public Texture2D? Texture { get; internal set; }

    /// <summary>The street camera's object; null until the street is built.</summary>
    public Transform? View { get; internal set; }

    // The texture holds the picture drawn from where the camera stood in the last frame, and the camera has not
    // been moved since (it follows the walker later in the frame), so its transform is the picture's pose.
    public CameraFrame? ReadFrame(double time) =>
        new(time, Intrinsics, Texture?.Pixels, Texture) { DevicePose = View is { } v ? Unscaled(v) : null };

    private static Matrix4x4 Unscaled(Transform t) => Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
}
