/*
 * Shows a picture at a known pose for ten frames, then covers it while the camera turns and steps
 * sideways, and checks the pose reported meanwhile. The test runs once with the device's pose on
 * the frames and once without. With it, the expected pose is the target's fixed place in the world
 * seen from the moved camera; without it, the last pose found. The private helpers turn poses into
 * corners and measure how far two rotations differ.
 */
using OpenCvSharp;

namespace Stage.Ar.Vision.Tests;

/// <summary>Extended tracking from the camera's own motion, when the frames carry the device's pose.</summary>
public class DeviceMotionTests
{
    private const double Frame = 1 / 30.0;

    // Where the camera starts in the world: turned and away from the origin, so a wrong order of products shows.
    private static readonly Matrix4x4 Start = Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateRotationX(-0.1f) * Matrix4x4.CreateTranslation(2f, 1.6f, 5f);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void After_the_target_leaves_its_pose_follows_the_device_or_stays_for_the_extended_seconds_then_no_pose(bool devicePose)
    {
        using var rig = new VisionRig();
        using var background = SyntheticScene.Background(5);
        var target = rig.Dataset.Targets[0];
        var k = SyntheticScene.Intrinsics();
        var inCamera = TargetPose.Facing(1.5f);
        // Row-vector order: target to camera, then camera to world. The covered frames are later
        // judged against this fixed place.
        var world = inCamera * Start;
        var shown = ToPoints(TargetGeometry.ProjectCorners(inCamera, target.Width, target.Height, k));
        var time = 0.0;
        VisionTargetResult last = default;
        for (var f = 0; f < 10; f++, time += Frame)
        {
            var frame = SyntheticScene.Frame(time, SyntheticScene.Render(background, [(rig.Pictures[0], shown)], seed: f));
            last = rig.Step(devicePose ? frame with { DevicePose = Start } : frame).Targets[0];
        }

        Assert.Equal(TrackingStatus.Tracked, last.Status);
        var found = last.Pose;

        // The target is covered while the camera turns right round and steps sideways.
        var empty = SyntheticScene.Render(background, [], seed: 99);
        var extended = 0;
        var behind = 0;
        var inView = 0;
        // Counting from 1 makes f the number of covered frames so far, and time runs on from the
        // first loop without a jump. About two seconds are played, longer than the extended pose
        // may last, so its end is seen too.
        for (var f = 1; time < 0.33 + 2.0; f++, time += Frame)
        {
            // The turn and the step are made in the starting camera's axes, then Start carries
            // them to the world. At 4 degrees a frame the camera passes 90 degrees at frame 23 and
            // reaches 180 at frame 45.
            var device = Matrix4x4.CreateRotationY(f * 4f * MathF.PI / 180f) * Matrix4x4.CreateTranslation(f * 0.01f, 0f, 0f) * Start;
            var frame = SyntheticScene.Frame(time, empty);
            var r = rig.Step(devicePose ? frame with { DevicePose = device } : frame).Targets[0];
            if (r.Status != TrackingStatus.ExtendedTracked)
            {
                Assert.Equal(TrackingStatus.NoPose, r.Status);
                Assert.Null(r.Corners);
                continue;
            }

            // Holds only while extended frames run unbroken from the first covered one: after a
            // single NoPose frame f is ahead of the count, so a late return to extended tracking
            // fails here.
            Assert.Equal(f, ++extended);
            Matrix4x4.Invert(device, out var cameraFromWorld);
            var truth = devicePose ? world * cameraFromWorld : found;
            Assert.True(Vector3.Distance(truth.Translation, r.Pose.Translation) < 0.03f, $"frame {f}: {r.Pose.Translation} vs {truth.Translation}");
            Assert.True(RotationGap(truth, r.Pose) < 0.02f, $"frame {f}: rotation off by {RotationGap(truth, r.Pose)}");

            var depths = Corners3(truth, target).Select(c => c.Z).ToArray();
            // One corner behind the camera is enough to expect no outline. Depths within 5 cm of
            // the camera's plane go unchecked, as a small pose error could put them on either
            // side.
            if (depths.Any(z => z < -0.05f))
            {
                behind++;
                Assert.Null(r.Corners);
            }
            else if (depths.All(z => z > 0.05f))
            {
                Assert.NotNull(r.Corners);
                var expected = TargetGeometry.ProjectCorners(truth, target.Width, target.Height, k);
                if (expected.All(c => c.X is >= 0 and <= SyntheticScene.Width && c.Y is >= 0 and <= SyntheticScene.Height))
                {
                    inView++;
                    Assert.True(SyntheticScene.CornerError(r.Corners!, ToPoints(expected)) < 3f, $"frame {f}: {string.Join(" ", r.Corners!)} vs {string.Join(" ", expected)}");
                }
            }
        }

        // At 30 frames a second this allows 43 to 47 frames.
        Assert.True(extended * Frame is > 1.4 and < 1.6, $"{extended} frames extended tracked");
        Assert.True(inView > 0, "no frame checked the outline");
        if (devicePose)
        {
            Assert.True(behind > 0, "the turn never took the target behind the camera");
        }
        else
        {
            Assert.Equal(0, behind);
        }
    }

    private static Vector3[] Corners3(Matrix4x4 pose, DatasetTarget target)
    {
        float hw = target.Width * 0.5f, hh = target.Height * 0.5f;
        return [.. new Vector3[] { new(-hw, 0, hh), new(hw, 0, hh), new(hw, 0, -hh), new(-hw, 0, -hh) }.Select(p => Vector3.Transform(p, pose))];
    }

    /// <summary>
    /// The largest distance between matching axis ends, with translation left out by
    /// TransformNormal. For small angles it is close to the angle in radians, so a limit of 0.02 is
    /// a little over one degree.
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

    private static Point2f[] ToPoints(Vector2[] c) => [.. c.Select(p => new Point2f(p.X, p.Y))];
}
