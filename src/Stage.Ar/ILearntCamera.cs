namespace Stage.Ar;

/// <summary>
/// A backend that learns the camera behind a source nobody calibrated (its focal length, from the flat pictures it
/// sees). The tracker draws content through the intrinsics the backend's poses were found with, so content drawn
/// at a pose lands on the picture.
/// </summary>
public interface ILearntCamera
{
    /// <summary>The intrinsics behind the poses last reported, or null before any.</summary>
    CameraIntrinsics? LearntIntrinsics { get; }
}
