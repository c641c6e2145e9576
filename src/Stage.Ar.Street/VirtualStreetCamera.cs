using System.Numerics;
using Stage.Core;
using Stage.Render;
using Stage.Resources;

namespace Stage.Ar.Street;

/// <summary>
/// The walker's camera as a frame source: frames carry the intrinsics, the time and, once the street is built as
/// engine objects, the texture its camera renders into (the newest picture read back) with the pose that picture
/// was drawn from as the device's own motion.
/// </summary>
public sealed class VirtualStreetCamera : ICameraSource
{
    private CameraFrame? _frame;
    private int _frameVersion;

    internal VirtualStreetCamera(CameraIntrinsics intrinsics) => Intrinsics = intrinsics;

    public CameraSourceKind Kind => CameraSourceKind.VirtualStreet;

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>What the street camera renders into; null until the street is built.</summary>
    public Texture2D? Texture { get; internal set; }

    /// <summary>The street camera's object; null until the street is built.</summary>
    public Transform? View { get; internal set; }

    /// <summary>
    /// Who takes this source's frames only now and then: the street's picture is drawn only on the frames before
    /// one is taken. Null draws it every frame.
    /// </summary>
    public IFrameDemand? Demand { get; set; }

    /// <summary>The street camera; null until the street is built.</summary>
    internal Camera? Lens { get; set; }

    public CameraFrame? ReadFrame(double time)
    {
        // A picture read back comes with the pose it was drawn from, however many frames ago. The same picture is
        // the same frame, so a reader that took it does not take it again.
        if (Lens?.TexturePose is { } pose && Texture is { } texture)
        {
            if (_frame is null || _frameVersion != texture.Version)
            {
                _frame = new(time, Intrinsics, texture.Pixels, texture) { DevicePose = pose };
                _frameVersion = texture.Version;
            }

            return _frame;
        }

        // Nothing drawn yet (or no window to draw it): where the camera stands now.
        return new(time, Intrinsics, Texture?.Pixels, Texture) { DevicePose = View is { } v ? Unscaled(v) : null };
    }

    private static Matrix4x4 Unscaled(Transform t) => Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
}
