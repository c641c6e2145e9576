/*
 * Feeds rendered frames with explicit timestamps through the vision rig and checks the status,
 * detail and corners reported for its targets. The cases follow a target from detection to loss,
 * measure jitter on a still view, and cover darkness, a damaged dataset entry and malformed
 * frames. Rendering seeds are fixed, so a failing run can be repeated.
 */
using System.IO.Compression;

namespace Stage.Ar.Vision.Tests;

public class StatusTests
{
    private const double Frame = 1 / 30.0;

    [Fact]
    public void A_moving_target_is_detected_then_tracked_then_extended_tracked_after_it_leaves_then_lost()
    {
        using var rig = new VisionRig();
        using var background = SyntheticScene.Background(5);
        var picture = rig.Pictures[0];
        var statuses = new List<TrackingStatus>();
        var errors = new List<float>();
        var time = 0.0;
        // The clock carries on into the second loop, so the target vanishes one frame interval
        // after its last sighting.
        for (var f = 0; f < 20; f++, time += Frame)
        {
            // Slides right and turns a little each frame.
            var truth = SyntheticScene.Corners(picture, 0.45f, f * 0.8f, f * 0.5f, 300 + (f * 3), 240);
            var r = rig.Step(SyntheticScene.Frame(time, SyntheticScene.Render(background, [(picture, truth)], seed: f))).Targets[0];
            statuses.Add(r.Status);
            errors.Add(SyntheticScene.CornerError(r.Corners!, truth));
        }

        var empty = SyntheticScene.Render(background, [], seed: 99);
        var afterLeaving = new List<(TrackingStatus, TrackingStatusDetail)>();
        // Twenty frames end at about 0.667 s, so this runs for some 60 empty frames, or two
        // seconds.
        for (; time < 0.66 + 2.0; time += Frame)
        {
            var r = rig.Step(SyntheticScene.Frame(time, empty)).Targets[0];
            afterLeaving.Add((r.Status, r.Detail));
        }

        Assert.Equal(TrackingStatus.Detected, statuses[0]);
        Assert.All(statuses.Skip(1), s => Assert.Equal(TrackingStatus.Tracked, s));
        // The target slides 3 px a frame, 57 px by the last one, so an outline stuck at its first
        // position would fail.
        Assert.True(errors.Max() < 5f, $"corner errors {string.Join(", ", errors)}");
        // Only the unbroken run at the start counts, so extended tracking has to begin on the
        // first empty frame. A run of 45 frames is 1.5 s and passes; 40 frames, 1.33 s, do not.
        var extended = afterLeaving.TakeWhile(s => s.Item1 == TrackingStatus.ExtendedTracked).Count();
        Assert.True(extended * Frame is > 1.4 and < 1.6, string.Join(", ", afterLeaving));
        Assert.Equal((TrackingStatus.NoPose, TrackingStatusDetail.Relocalizing), afterLeaving[^1]);
        // Once the pose is given up it must not come back while the view stays empty.
        Assert.All(afterLeaving.Skip(extended), s => Assert.Equal(TrackingStatus.NoPose, s.Item1));
    }

    [Fact]
    public void A_still_target_does_not_jitter()
    {
        using var rig = new VisionRig();
        using var background = SyntheticScene.Background(5);
        var truth = SyntheticScene.Corners(rig.Pictures[0], 0.5f, 10f, 20f);
        var xs = new List<float>();
        for (var f = 0; f < 40; f++)
        {
            // Fresh sensor noise every frame on a still view.
            var r = rig.Step(SyntheticScene.Frame(f * Frame, SyntheticScene.Render(background, [(rig.Pictures[0], truth)], seed: f)));
            // The first ten frames are left for the pose to settle; the other 30 give 120 values.
            if (f >= 10)
            {
                xs.AddRange(r.Targets[0].Corners!.Select(c => c.X));
            }
        }

        // Four corners are added per frame in a fixed order, so the index modulo 4 names the
        // corner. Mixing corners would measure the outline's width instead of its jitter.
        var perCorner = Enumerable.Range(0, 4).Select(i => xs.Where((_, j) => j % 4 == i).ToArray());
        Assert.All(perCorner, values => Assert.True(StandardDeviation(values) < 0.2, $"std {StandardDeviation(values)}"));
    }

    [Fact]
    public void A_dark_frame_gives_no_pose_with_insufficient_light()
    {
        using var rig = new VisionRig();
        using var background = SyntheticScene.Background(5);
        var truth = SyntheticScene.Corners(rig.Pictures[0], 0.5f, 0f, 0f);

        // The malformed-frame test detects this same placement and seed, so only the gain and
        // noise given here can account for the missing pose.
        var r = rig.Step(SyntheticScene.Frame(0, SyntheticScene.Render(background, [(rig.Pictures[0], truth)], seed: 1, noise: 1, gain: 0.08)));

        Assert.Equal((TrackingStatus.NoPose, TrackingStatusDetail.InsufficientLight), (r.Targets[0].Status, r.Targets[0].Detail));
    }

    [Fact]
    public void A_corrupt_features_file_is_one_error_and_its_target_is_never_found()
    {
        using var rig = new VisionRig(targets: 2, breakDataset: folder =>
        {
            using var zip = ZipFile.Open(Path.Combine(folder, ArRig.Files.DataFile), ZipArchiveMode.Update);
            // Creating an entry does not replace one of the same name, so the old one must go
            // first or the archive would hold both.
            zip.GetEntry(TargetDataset.FeaturesEntry("Mural_0"))!.Delete();
            using var s = zip.CreateEntry(TargetDataset.FeaturesEntry("Mural_0")).Open();
            s.Write("VQFT\u0001\0\0\0 not the rest of it"u8);
        });
        using var background = SyntheticScene.Background(5);
        var placed = new[] { (rig.Pictures[0], SyntheticScene.Corners(rig.Pictures[0], 0.4f, 0, 0, 180, 240)), (rig.Pictures[1], SyntheticScene.Corners(rig.Pictures[1], 0.4f, 0, 0, 470, 240)) };

        var r = rig.Step(SyntheticScene.Frame(0, SyntheticScene.Render(background, placed, seed: 1)));

        // One error must name the broken target, while its neighbour in the same frame is still
        // detected.
        var error = Assert.Single(rig.Errors);
        Assert.Contains("'Mural_0'", error, StringComparison.Ordinal);
        Assert.Equal(TrackingStatus.NoPose, r.Targets[0].Status);
        Assert.Equal(TrackingStatus.Detected, r.Targets[1].Status);
    }

    /// <summary>
    /// The short frame has 3 bytes per pixel, 921,600 in all, where 4 would need 1,228,800. The
    /// zero-size frame's empty array does match its 0 x 0 size, so a length check alone would let
    /// it through.
    /// </summary>
    public static TheoryData<string, CameraFrame> BadFrames => new()
    {
        { "no pixels", new CameraFrame(0, SyntheticScene.Intrinsics(), null) },
        { "short", new CameraFrame(0, SyntheticScene.Intrinsics(), new byte[640 * 480 * 3]) },
        { "zero size", new CameraFrame(0, new CameraIntrinsics(0, 0, 1, 1, 0, 0), []) },
    };

    [Theory]
    [MemberData(nameof(BadFrames))]
    public void A_frame_of_an_unexpected_size_or_format_is_one_warning_and_no_pose(string why, CameraFrame bad)
    {
        using var rig = new VisionRig();
        using var background = SyntheticScene.Background(5);
        var truth = SyntheticScene.Corners(rig.Pictures[0], 0.5f, 0f, 0f);
        // A good frame comes first, so the target has a pose to lose and the later NoPose is a
        // real change.
        Assert.Equal(TrackingStatus.Detected, rig.Step(SyntheticScene.Frame(0, SyntheticScene.Render(background, [(rig.Pictures[0], truth)], seed: 1))).Targets[0].Status);

        var first = rig.Step(bad with { Timestamp = 0.1 });
        var second = rig.Step(bad with { Timestamp = 0.2 });

        // Two bad frames in a row may log only one warning between them.
        Assert.Single(rig.Warnings);
        Assert.Equal(TrackingStatus.NoPose, first.Targets[0].Status);
        Assert.Equal(TrackingStatus.NoPose, second.Targets[0].Status);
        Assert.Equal(TrackingStatus.NoPose, rig.Trackables[0].Status);
        Assert.NotEmpty(why);
    }

    /// <summary>
    /// Population deviation, dividing by the count: 1 and 3 give 1. An empty array would throw in
    /// Average.
    /// </summary>
    private static double StandardDeviation(float[] values)
    {
        var mean = values.Average();
        return Math.Sqrt(values.Select(v => (v - mean) * (v - mean)).Average());
    }
}
