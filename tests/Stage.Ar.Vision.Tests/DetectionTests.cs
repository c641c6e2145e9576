
namespace Stage.Ar.Vision.Tests;

public class DetectionTests
{
    [Theory]
    [InlineData(0.5f, 0f, 0f, 0)]
    [InlineData(0.25f, 0f, 0f, 0)]
    [InlineData(0.85f, 0f, 0f, 0)]
    [InlineData(0.5f, 35f, 0f, 0)]
    [InlineData(0.5f, 170f, 0f, 0)]
    [InlineData(0.5f, 0f, 45f, 0)]
    [InlineData(0.5f, 0f, -55f, 0)]
    [InlineData(0.45f, 20f, 40f, 3)]
    [InlineData(0.5f, 0f, 0f, 7)]
    public void A_target_is_found_on_its_first_frame_within_five_pixels_and_its_pose_reprojects_onto_the_outline(float share, float roll, float yaw, int blur)
    {
        using var rig = new VisionRig();
        using var background = SyntheticScene.Background(7);
        var truth = SyntheticScene.Corners(rig.Pictures[0], share, roll, yaw);
        var frame = SyntheticScene.Frame(0, SyntheticScene.Render(background, [(rig.Pictures[0], truth)], seed: 1, blur: blur));

        var result = rig.Step(frame).Targets[0];

        Assert.Equal(TrackingStatus.Detected, result.Status);
        Assert.True(SyntheticScene.CornerError(result.Corners!, truth) < 5f, $"corner error {SyntheticScene.CornerError(result.Corners!, truth)}");
        var target = rig.Dataset.Targets[0];
        var projected = TargetGeometry.ProjectCorners(result.Pose, target.Width, target.Height, frame.Intrinsics);
        for (var i = 0; i < 4; i++)
        {
            Assert.True(Vector2.Distance(projected[i], result.Corners![i]) < 1f, $"corner {i}: {projected[i]} vs {result.Corners![i]}");
        }

        // The picture faces the camera: its Y axis (out of the picture) points back towards it.
        Assert.True(result.Pose.M23 < 0f && result.Pose.M43 > 0f);
        Assert.Same(rig.Trackables[0].Target, target);
        Assert.Equal(TrackingStatus.Detected, rig.Trackables[0].Status);
    }

    /// <summary>
    /// Far targets, 8-15% of the frame wide (50-100 pixels): smaller than ORB's coarsest level of the pictures, with
    /// few of the frame's keypoints and fewer of its votes among the clutter's.
    /// </summary>
    [Theory]
    [InlineData(0.08f, 0f, 400f, 300f, 21)]
    [InlineData(0.10f, 10f, 200f, 300f, 25)]
    [InlineData(0.12f, 0f, 400f, 300f, 21)]
    [InlineData(0.15f, -10f, 480f, 140f, 23)]
    public void A_far_target_on_clutter_is_found_within_a_few_pixels(float share, float yaw, float cx, float cy, int seed)
    {
        using var rig = new VisionRig(targets: 3);
        using var background = SyntheticScene.Background(seed);
        var truth = SyntheticScene.Corners(rig.Pictures[1], share, 5f, yaw, cx, cy);
        var frame = SyntheticScene.Frame(0, SyntheticScene.Render(background, [(rig.Pictures[1], truth)], seed: seed));

        var result = rig.Step(frame);

        Assert.Equal(TrackingStatus.Detected, result.Targets[1].Status);
        Assert.True(SyntheticScene.CornerError(result.Targets[1].Corners!, truth) < 5f, $"corner error {SyntheticScene.CornerError(result.Targets[1].Corners!, truth)}");
        Assert.Equal(TrackingStatus.NoPose, result.Targets[0].Status);
        Assert.Equal(TrackingStatus.NoPose, result.Targets[2].Status);
    }

    /// <summary>
    /// A mild view smeared by 15 pixels of motion: the frame's own corners are gone, those of the frame at half its
    /// size are not, and the picture's dense fit settles the outline the coarse keypoints leave loose.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 30f, 3)]
    [InlineData(0.45f, -20f, 5)]
    public void A_target_blurred_by_fifteen_pixels_of_motion_is_found(float share, float yaw, int seed)
    {
        using var rig = new VisionRig();
        using var background = SyntheticScene.Background(7);
        var truth = SyntheticScene.Corners(rig.Pictures[0], share, 0f, yaw);
        var frame = SyntheticScene.Frame(0, SyntheticScene.Render(background, [(rig.Pictures[0], truth)], seed: seed, blur: 15));

        var result = rig.Step(frame).Targets[0];

        Assert.Equal(TrackingStatus.Detected, result.Status);
        Assert.True(SyntheticScene.CornerError(result.ImageCorners!, truth) < 2f, $"corner error {SyntheticScene.CornerError(result.ImageCorners!, truth)}");
        Assert.True(SyntheticScene.CornerError(result.Corners!, truth) < 3f, $"pose outline error {SyntheticScene.CornerError(result.Corners!, truth)}");
    }

    [Fact]
    public void Five_targets_in_view_are_all_found_within_a_few_frames_and_only_the_ones_shown()
    {
        using var rig = new VisionRig(targets: 6);
        var k = SyntheticScene.Intrinsics(1280, 720);
        using var background = SyntheticScene.Background(9, 1280, 720);
        var spots = new[] { (220f, 200f), (640f, 200f), (1060f, 200f), (420f, 530f), (860f, 530f) };
        var placed = spots.Select((s, i) => (rig.Pictures[i], SyntheticScene.Corners(rig.Pictures[i], 0.27f, i * 8f, (i - 2) * 5f, s.Item1, s.Item2, k))).ToList();
        var pixels = SyntheticScene.Render(background, placed, seed: 2);

        // Found targets are masked out of later detections, so each frame's features go to the others.
        VisionFrameResult result = null!;
        for (var f = 0; f < 10; f++)
        {
            result = rig.Step(SyntheticScene.Frame(f / 30.0, pixels, k));
        }

        // The 1280-pixel frame is analysed at 640: five pixels there are ten here.
        for (var i = 0; i < 5; i++)
        {
            Assert.True(result.Targets[i].Status == TrackingStatus.Tracked, $"target {i}: {result.Targets[i]}");
            Assert.True(SyntheticScene.CornerError(result.Targets[i].Corners!, placed[i].Item2) < 5f * 2, $"target {i}: {string.Join(" ", result.Targets[i].Corners!)} vs {string.Join(" ", placed[i].Item2)}");
        }

        Assert.Equal(TrackingStatus.NoPose, result.Targets[5].Status);
    }

    [Fact]
    public void A_background_without_the_target_gives_no_pose()
    {
        using var rig = new VisionRig(targets: 3);
        using var background = SyntheticScene.Background(11);

        var result = rig.Step(SyntheticScene.Frame(0, SyntheticScene.Render(background, [], seed: 3)));

        Assert.All(result.Targets, t => Assert.Equal(TrackingStatus.NoPose, t.Status));
        Assert.All(result.Targets, t => Assert.Equal(TrackingStatusDetail.Initializing, t.Detail));
    }
}
