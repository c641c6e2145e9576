using System.Numerics;

namespace Stage.Ar;

/// <summary>What a backend saw of one target in one frame. The pose maps target space to AR-camera space.</summary>
public readonly record struct TrackableObservation(TrackingStatus Status, TrackingStatusDetail Detail, Matrix4x4 Pose)
{
    public static TrackableObservation Lost { get; } = new(TrackingStatus.NoPose, TrackingStatusDetail.Normal, Matrix4x4.Identity);
}
