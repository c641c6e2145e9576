using System.Numerics;

namespace Stage.Ar;

/// <summary>Poses of a target relative to the camera (target space to camera space, row vectors).</summary>
public static class TargetPose
{
    /// <summary>
    /// The picture straight ahead at a distance, upright and facing the camera: its X to the camera's right, its Z
    /// (up the picture) to the camera's up, its Y (out of the picture) towards the camera.
    /// </summary>
    public static Matrix4x4 Facing(float distance) => new(
        1f, 0f, 0f, 0f,
        0f, 0f, -1f, 0f,
        0f, 1f, 0f, 0f,
        0f, 0f, distance, 1f);
}
