/*
 * Runs one engine step with a stub backend that reports a fixed learnt camera, then reads the
 * projection left on the scene's AR camera. The source says whether its own intrinsics are
 * assumed, and the stub returns learnt ones of a chosen width. Together they decide which focal
 * length, 40 or 90, must appear.
 */
using Stage.Render;

namespace Stage.Ar.Vision.Tests;

/// <summary>Content is drawn through the camera the backend's poses were found with.</summary>
public class LearntCameraTests
{
    public static TheoryData<string, bool, int, float> Cases => new()
    {
        { "uncalibrated: the learnt focal length", true, 64, 90f },
        { "calibrated: the calibration, whatever is learnt", false, 64, 40f },
        { "learnt for frames of another size: the source's own", true, 32, 40f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_AR_camera_projects_through_the_learnt_intrinsics_only_for_an_uncalibrated_source(string why, bool assumed, int learntWidth, float expectedFocal)
    {
        using var folder = new TempFolder();
        var png = Path.Combine(folder.Path, "street.png");
        File.WriteAllBytes(png, Pictures.Png(64, 48));
        var given = new CameraIntrinsics(64, 48, 40f, 40f, 32f, 24f) { IsAssumed = assumed };
        // Only the focal length, and in one case the width, differs from the given intrinsics, so
        // a wrong choice shows up as 90 against 40.
        var learnt = new CameraIntrinsics(learntWidth, 48, 90f, 90f, 32f, 24f);
        using var rig = new ArRig(_ => new Learning(learnt), source: engine => new StillImageSource(StillImageSource.FromFile(engine, png)!.Picture, given));
        var camera = new SceneObject(rig.Engine, "ARCamera").AddComponent<Camera>();
        camera.NearClipPlane = 0.2f;
        camera.FarClipPlane = 30f;
        rig.Host.Step();

        // The expected matrix needs the same crop and the same near and far planes as the camera,
        // because the comparison is exact.
        var shown = CoverFit.Source(64, 48, camera.PixelWidth, camera.PixelHeight);
        var expected = (given with { Fx = expectedFocal, Fy = expectedFocal }).ProjectionMatrix(0.2f, 30f, shown);
        Assert.True(expected == camera.ProjectionMatrixOverride, why);
    }

    private sealed class Learning(CameraIntrinsics learnt) : ITrackerBackend, ILearntCamera
    {
        public CameraIntrinsics? LearntIntrinsics => learnt;

        public void Start(IReadOnlyList<Trackable> trackables)
        {
        }

        public void Restart()
        {
        }

        public void Update(TrackerUpdate update)
        {
        }
    }
}
