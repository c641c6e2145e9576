
/*
 * Samples 20 points in part of a picture, projects them through a known pose, adds noise and asks
 * TargetGeometry.Pose to recover the pose. The result is judged by the four projected corners,
 * since a small tilt error from bunched points grows towards the far side.
 */
namespace Stage.Ar.Vision.Tests;

/// <summary>The pose from matched points: a picture's far corners stay in place when the points are bunched.</summary>
public class PointPoseTests
{
    private static readonly DatasetTarget Target = new("Mural", 2f, 1.5f, "Mural.png", 480, 360);

    /// <summary>Where on the picture the 20 points lie (a share of its width and height) and how it is turned.</summary>
    public static TheoryData<string, float, float, float, float, float, float> Cases => new()
    {
        { "top-left quarter, face on", 0f, 0f, 0.45f, 0.45f, 0f, 0f },
        { "top-left quarter, turned", 0f, 0f, 0.45f, 0.45f, 35f, 0f },
        { "strip along the top, face on", 0f, 0f, 1f, 0.25f, 0f, 0f },
        { "strip along the top, turned and tilted", 0f, 0f, 1f, 0.25f, 50f, -10f },
        { "centre, tilted", 0.3f, 0.3f, 0.7f, 0.7f, -20f, 25f },
        { "everywhere, turned", 0f, 0f, 1f, 1f, 35f, 0f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_outline_of_the_pose_from_noisy_bunched_points_is_within_a_few_pixels(string layout, float x0, float y0, float x1, float y1, float yaw, float tilt)
    {
        var k = SyntheticScene.Intrinsics(1280, 720);
        // The picture lies in the XZ plane with its height along Z, so turning about Z is the yaw.
        // Factors apply left to right: turn and tilt happen about the picture's own centre before
        // it is placed before the camera.
        var truth = Matrix4x4.CreateRotationZ(yaw * MathF.PI / 180f) * Matrix4x4.CreateRotationX(tilt * MathF.PI / 180f) * TargetPose.Facing(4f) * Matrix4x4.CreateTranslation(0.3f, -0.2f, 0f);
        var random = new Random(7);
        var picture = new Vector2[20];
        var frame = new Vector2[20];
        for (var i = 0; i < picture.Length; i++)
        {
            var u = x0 + ((x1 - x0) * random.NextSingle());
            var v = y0 + ((y1 - y0) * random.NextSingle());
            // The same point in two systems: u = v = 0 is pixel (0, 0) and, below, (-1, 0, 0.75)
            // on the target, because v runs down while Z runs up.
            picture[i] = new Vector2(u * Target.PixelWidth, v * Target.PixelHeight);

            // Matched keypoints are off by about a pixel.
            var onPicture = new Vector3((u - 0.5f) * Target.Width, 0f, (0.5f - v) * Target.Height);
            frame[i] = k.Project(Vector3.Transform(onPicture, truth))!.Value + new Vector2((float)Gauss(random), (float)Gauss(random));
        }

        var pose = TargetGeometry.Pose(picture, frame, Target, k);

        Assert.NotNull(pose);
        // Both poses go through the same projection, so the limit is in frame pixels.
        var expected = TargetGeometry.ProjectCorners(truth, Target.Width, Target.Height, k);
        var found = TargetGeometry.ProjectCorners(pose.Value, Target.Width, Target.Height, k);
        var error = Enumerable.Range(0, 4).Max(i => Vector2.Distance(found[i], expected[i]));
        Assert.True(error < 6f, $"{layout}: corners {error:F1} px off");
    }

    /// <summary>
    /// Box-Muller gives a normal value with deviation 1. NextDouble can return 0 but not 1, so 1 -
    /// NextDouble keeps the logarithm finite.
    /// </summary>
    private static double Gauss(Random r) => Math.Sqrt(-2 * Math.Log(1 - r.NextDouble())) * Math.Cos(2 * Math.PI * r.NextDouble());
}
