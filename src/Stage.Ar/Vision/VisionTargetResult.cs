using System.Numerics;

namespace Stage.Ar.Vision;

/// <summary>
/// One target in one processed frame: status, detail, pose (target to AR-camera space), the filtered outline in
/// frame pixels (top-left, top-right, bottom-right, bottom-left; null when not found) and the points behind it.
/// </summary>
public readonly record struct VisionTargetResult(TrackingStatus Status, TrackingStatusDetail Detail, Matrix4x4 Pose, Vector2[]? Corners, int Points);
