/*
 * Checks that the pose sent with a camera frame agrees with the street's own geometry, by taking a
 * mural into the camera and back out to the world.
 */
namespace Stage.Ar.Street.Tests;

public class StreetCameraTests
{
    [Fact]
    public void The_virtual_streets_frames_carry_the_street_cameras_pose()
    {
        using var rig = new ArRig(StreetBackend.Geometric(new VirtualStreetSettings { ReadInput = false, BuildScene = true }));
        rig.Street.WalkTo("Mural_B");
        rig.Host.Step();

        var frame = rig.Tracker.CameraSource!.ReadFrame(1.0)!;

        // A mural's pose in the camera, carried through the device pose, is where the mural is in the world.
        var mural = rig.Street.GetMural("Mural_B")!;
        // Row vectors apply the left matrix first: mural to camera, then camera to world.
        var inWorld = rig.Street.PoseInCamera(mural) * frame.DevicePose!.Value;
        Assert.True(Vector3.Distance(mural.TargetToWorld.Translation, inWorld.Translation) < 1e-3f, $"{inWorld.Translation} vs {mural.TargetToWorld.Translation}");
        Assert.True(RotationGap(mural.TargetToWorld, inWorld) < 1e-3f);
    }

    /// <summary>
    /// Returns the furthest any unit axis lands apart under the two matrices, ignoring translation:
    /// 0 when they turn alike, about 1.41 for a quarter turn.
    /// </summary>
    private static float RotationGap(Matrix4x4 a, Matrix4x4 b)
    {
        var gap = 0f;
        foreach (var axis in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
        {
            gap = MathF.Max(gap, Vector3.Distance(Vector3.TransformNormal(axis, a), Vector3.TransformNormal(axis, b)));
        }

        return gap;
    }
}
