using System.Numerics;

namespace Stage.Ar.Vision;

/// <summary>
/// One target in one processed frame: status, detail, pose (target to AR-camera space), the outline drawn (the
/// pose's projection, so content and outline agree) in frame pixels (top-left, top-right, bottom-right,
/// bottom-left; null when not found) and the points behind it. ImageCorners is the filtered outline where the
/// picture's features put it, before the pose is fitted: the two differ when the camera's intrinsics are only a
/// guess (a photograph, an uncalibrated webcam).
/// </summary>
public readonly record struct VisionTargetResult(TrackingStatus Status, TrackingStatusDetail Detail, Matrix4x4 Pose, Vector2[]? Corners, int Points, Vector2[]? ImageCorners = null);
