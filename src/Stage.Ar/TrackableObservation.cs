using System.Numerics;

namespace Stage.Ar;

/// <summary>What a backend saw of one target in one frame. The pose maps target space to AR-camera space.</summary>
public readonly record struct TrackableObservation(TrackingStatus Status, TrackingStatusDetail Detail, Matrix4x4 Pose)
{
    /// <summary>
    /// Where the device stood (AR-camera space to world) when the frame the pose was seen in was taken, when the
    /// source knows it; the tracker then carries the pose along with the device's motion since.
    /// </summary>
    public Matrix4x4? DevicePose { get; init; }

    public static TrackableObservation Lost { get; } = new(TrackingStatus.NoPose, TrackingStatusDetail.Normal, Matrix4x4.Identity);
}
