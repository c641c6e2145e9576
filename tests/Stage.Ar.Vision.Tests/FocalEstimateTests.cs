/*
 * Checks how a camera's focal length is estimated from views of a flat picture of known size. The
 * first tests feed FocalEstimate directly: Homography projects the picture's corners through a
 * camera of known focal length, adds noise from Gauss and returns the mapping a detector would
 * measure. The last two run the whole tracker on rendered frames, once with an assumed calibration
 * that has to be corrected and once with a measured one that has to be kept. Random generators are
 * seeded, so an extra draw shifts the noise of every later view in that test.
 */
using OpenCvSharp;
using Xunit.Abstractions;

namespace Stage.Ar.Vision.Tests;

/// <summary>The focal length of an uncalibrated camera, learnt from the homographies of a flat picture.</summary>
public class FocalEstimateTests(ITestOutputHelper output)
{
    /// <summary>
    /// 2 by 1.5 units and 480 by 360 pixels have the same 4:3 shape, so a picture pixel covers the
    /// same length both ways.
    /// </summary>
    private static readonly DatasetTarget Target = new("Mural", 2f, 1.5f, "Mural.png", 480, 360);

    /// <summary>A camera of the given focal length and several views of the picture, each turned and tilted a different way.</summary>
    private static readonly (float Yaw, float Tilt, float Roll, float X, float Y, float Distance)[] Poses =
    [
        (35f, 0f, 0f, 0f, 0f, 4f),
        (0f, -30f, 10f, 0.3f, -0.2f, 4.5f),
        (-25f, 20f, -20f, -0.4f, 0.1f, 3.5f),
        (45f, -15f, 30f, 0.2f, 0.3f, 5f),
        (-40f, -35f, 5f, 0f, -0.3f, 4f),
        (20f, 25f, -40f, -0.2f, 0.2f, 3f),
    ];

    /// <summary>
    /// A label for the output and the true focal length in pixels. Across 640 pixels, 400 sees
    /// about 77 degrees, 700 about 49 and 1400 about 26.
    /// </summary>
    public static TheoryData<string, float> Cameras => new()
    {
        { "wide, 640 px across", 400f },
        { "ordinary, 640 px across", 700f },
        { "long, 640 px across", 1400f },
    };

    /// <summary>
    /// All six poses go into one estimate, which has to land within 3% of the truth: for a focal
    /// length of 700, between 679 and 721.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cameras))]
    public void Views_with_noisy_corners_give_the_focal_length_within_three_percent(string camera, float focal)
    {
        var k = new CameraIntrinsics(640, 480, focal, focal, 320, 240);
        var random = new Random(3);
        var estimate = new FocalEstimate();
        foreach (var pose in Poses)
        {
            estimate.Add(Homography(k, pose, random, noise: 1.0), Target.PixelWidth, Target.PixelHeight, Target.Width, Target.Height, k.Width, k.Height);
        }

        output.WriteLine($"{camera}: {estimate.Focal} from {estimate.Views} views, spread {estimate.Spread:P1}");
        Assert.NotNull(estimate.Focal);
        Assert.InRange(estimate.Focal.Value / focal, 0.97, 1.03);
    }

    /// <summary>
    /// Each pose is judged alone through the static View, so no view can lean on another. The
    /// allowed error grows with the spread the view itself reports: a spread of 0.02 permits 0.07,
    /// the last 0.01 being a floor for views that report almost none.
    /// </summary>
    [Fact]
    public void A_single_view_settles_nothing_when_its_noise_leaves_the_answer_loose_and_each_view_alone_is_close()
    {
        var k = new CameraIntrinsics(640, 480, 700, 700, 320, 240);
        var random = new Random(5);
        foreach (var pose in Poses)
        {
            var view = FocalEstimate.View(Homography(k, pose, random, noise: 1.0), Target.PixelWidth, Target.PixelHeight, Target.Width, Target.Height, k.Width, k.Height);
            Assert.NotNull(view);
            output.WriteLine($"{pose}: {view}");

            // A view's own spread says how far it may be off: within three of them.
            Assert.InRange(Math.Abs((view.Value.Focal / 700) - 1), 0, (3 * view.Value.Spread) + 0.01);
        }
    }

    /// <summary>
    /// Seen face on, a picture has no perspective to tell focal length from distance: 2 units
    /// across at distance 4 with a focal length of 700 spans 350 pixels, and so it does at distance
    /// 8 with 1400. Twelve such views must therefore leave Focal null.
    /// </summary>
    [Fact]
    public void Face_on_views_do_not_show_the_focal_length_and_do_not_move_the_estimate()
    {
        var k = new CameraIntrinsics(640, 480, 700, 700, 320, 240);
        var random = new Random(9);
        (float, float, float, float, float, float)[] faceOn = [(0f, 0f, 0f, 0f, 0f, 4f), (0f, 0f, 25f, 0.3f, -0.2f, 3f), (1f, -1f, -10f, -0.3f, 0.2f, 5f)];

        var estimate = new FocalEstimate();
        for (var i = 0; i < 4; i++)
        {
            foreach (var pose in faceOn)
            {
                estimate.Add(Homography(k, pose, random, noise: 1.0), Target.PixelWidth, Target.PixelHeight, Target.Width, Target.Height, k.Width, k.Height);
            }
        }

        Assert.Null(estimate.Focal);

        // Face-on views between tilted ones: the tilted ones still decide.
        foreach (var pose in Poses)
        {
            estimate.Add(Homography(k, pose, random, noise: 1.0), Target.PixelWidth, Target.PixelHeight, Target.Width, Target.Height, k.Width, k.Height);
            estimate.Add(Homography(k, faceOn[0], random, noise: 1.0), Target.PixelWidth, Target.PixelHeight, Target.Width, Target.Height, k.Width, k.Height);
        }

        output.WriteLine($"{estimate.Focal} from {estimate.Views} views");
        Assert.NotNull(estimate.Focal);
        Assert.InRange(estimate.Focal.Value / 700, 0.97, 1.03);
    }

    /// <summary>
    /// Covers the estimate's life in order: repeated views, filling up to MaxViews, refusing more,
    /// and Reset. The steps share one estimate, so each relies on the state the one before left.
    /// </summary>
    [Fact]
    public void A_still_view_counts_once_the_estimate_stays_put_once_settled_and_starts_over_on_reset()
    {
        var k = new CameraIntrinsics(640, 480, 700, 700, 320, 240);
        var random = new Random(11);
        var estimate = new FocalEstimate();
        for (var i = 0; i < 5; i++)
        {
            estimate.Add(Homography(k, Poses[0], random, noise: 0.5), Target.PixelWidth, Target.PixelHeight, Target.Width, Target.Height, k.Width, k.Height);
        }

        Assert.Equal(1, estimate.Views);
        // Starts at 1 because Poses[0] is already counted. Each further round through the poses
        // stands 0.7 farther away, so that no view repeats: i = 7 is Poses[1] at 5.2 instead of
        // 4.5. Every Add must succeed, which also keeps the loop from running on without end.
        for (var i = 1; estimate.Views < FocalEstimate.MaxViews; i++)
        {
            var pose = Poses[i % Poses.Length] with { Distance = Poses[i % Poses.Length].Distance + (i / Poses.Length * 0.7f) };
            Assert.True(estimate.Add(Homography(k, pose, random, noise: 1.0), Target.PixelWidth, Target.PixelHeight, Target.Width, Target.Height, k.Width, k.Height), $"view {i}");
        }

        var settled = estimate.Focal;
        var other = new CameraIntrinsics(640, 480, 1400, 1400, 320, 240);
        Assert.True(estimate.IsSettled);
        // A noise-free view from a camera of twice the focal length would pull the estimate
        // visibly if it were let in.
        Assert.False(estimate.Add(Homography(other, Poses[0], random, noise: 0), Target.PixelWidth, Target.PixelHeight, Target.Width, Target.Height, 640, 480));
        Assert.Equal(settled, estimate.Focal);

        estimate.Reset();
        Assert.Null(estimate.Focal);
        Assert.Equal(0, estimate.Views);
    }

    [Fact]
    public void An_uncalibrated_camera_learns_its_focal_length_and_the_outline_of_the_pose_lands_on_the_picture()
    {
        // A long lens taken for the assumed 60 degrees: the pose would stretch a turned picture's outline.
        var truthK = new CameraIntrinsics(640, 480, 1100, 1100, 320, 240);
        using var rig = new VisionRig();
        using var background = SyntheticScene.Background(7);
        VisionFrameResult? last = null;
        Point2f[] truth = [];
        var firstError = 0f;
        // The picture turns from 45 degrees to 6 while it rolls and drifts, so the early frames
        // show the most perspective. After the loop, truth and last both belong to frame 39, which
        // is what the final outline error compares.
        for (var f = 0; f < 40; f++)
        {
            truth = SyntheticScene.Corners(rig.Pictures[0], 0.5f, 10f - (f * 0.5f), 45f - f, 300 + (f * 1.5f), 240, k: truthK);
            var pixels = SyntheticScene.Render(background, [(rig.Pictures[0], truth)], seed: f);
            last = rig.Step(new CameraFrame(f / 30.0, CameraCalibration.Default(640, 480), pixels));
            // Only the first frame's error is kept, and only for the output; nothing is asserted
            // on it.
            firstError = f == 0 ? SyntheticScene.CornerError(last.Targets[0].Corners!, truth) : firstError;
        }

        var error = SyntheticScene.CornerError(last!.Targets[0].Corners!, truth);
        var focal = last.Intrinsics.Fx;
        output.WriteLine($"first frame {firstError:F2} px off; learnt {focal:F0} px, last outline {error:F2} px off");
        Assert.Equal(TrackingStatus.Tracked, last.Targets[0].Status);
        Assert.InRange(focal / truthK.Fx, 0.95, 1.05);
        Assert.True(error < 3f, $"outline {error:F2} px off");
        Assert.Equal(last.Intrinsics, rig.Tracker.LearntIntrinsics);
        var told = Assert.Single(rig.Host.LogLines, l => l.Contains("focal length learnt", StringComparison.Ordinal));
        Assert.Contains(" px, from ", told, StringComparison.Ordinal);
    }

    [Fact]
    public void A_calibrated_camera_is_used_as_given()
    {
        // The frame is drawn with 1100 but the tracker is told 900. The mismatch makes any
        // correction of the given value show up in the result's intrinsics or in the log.
        var truthK = new CameraIntrinsics(640, 480, 1100, 1100, 320, 240);
        using var rig = new VisionRig();
        using var background = SyntheticScene.Background(7);
        var truth = SyntheticScene.Corners(rig.Pictures[0], 0.5f, 10f, 45f, k: truthK);
        var pixels = SyntheticScene.Render(background, [(rig.Pictures[0], truth)], seed: 1);
        var measured = CameraCalibration.Resolve(new CameraCalibration(900, 900, 320, 240), 640, 480);

        var result = rig.Step(new CameraFrame(0, measured, pixels));

        Assert.Equal(TrackingStatus.Detected, result.Targets[0].Status);
        Assert.Equal(measured, result.Intrinsics);
        Assert.DoesNotContain(rig.Host.LogLines, l => l.Contains("focal length", StringComparison.Ordinal));
    }

    /// <summary>Picture pixels to frame pixels for a pose, from the four corners with Gaussian noise of the given size.</summary>
    private static double[] Homography(CameraIntrinsics k, (float Yaw, float Tilt, float Roll, float X, float Y, float Distance) p, Random random, double noise)
    {
        // Applied left to right: roll about the picture's normal, yaw about its upright axis, tilt
        // about its horizontal one, then the move in front of the camera and the shift sideways in
        // camera axes.
        var pose = Matrix4x4.CreateRotationY(p.Roll * MathF.PI / 180f) * Matrix4x4.CreateRotationZ(p.Yaw * MathF.PI / 180f)
            * Matrix4x4.CreateRotationX(p.Tilt * MathF.PI / 180f) * TargetPose.Facing(p.Distance) * Matrix4x4.CreateTranslation(p.X, p.Y, 0f);
        var corners = TargetGeometry.ProjectCorners(pose, Target.Width, Target.Height, k)
            .Select(c => new Point2f(c.X + (float)(Gauss(random) * noise), c.Y + (float)(Gauss(random) * noise)))
            .ToArray();
        // Same corner order as ProjectCorners, clockwise from the top left; a different order
        // would give a mirrored or turned mapping.
        Point2f[] picture = [new(0, 0), new(Target.PixelWidth, 0), new(Target.PixelWidth, Target.PixelHeight), new(0, Target.PixelHeight)];
        using var h = Cv2.GetPerspectiveTransform(picture, corners);
        h.GetArray(out double[] values);
        return values;
    }

    /// <summary>
    /// Box-Muller: two uniform draws make one normal value of unit deviation. NextDouble can return
    /// 0 but not 1, so 1 - NextDouble keeps the logarithm finite.
    /// </summary>
    private static double Gauss(Random r) => Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble());
}
