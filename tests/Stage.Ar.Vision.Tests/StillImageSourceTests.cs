/*
 * Follows a PNG from disk through StillImageSource to the tracker's camera source, the frames it
 * yields and the projection set on the scene camera. A second test checks that an unusable path
 * yields null and one logged error instead of a source.
 */
using Stage.Render;

namespace Stage.Ar.Vision.Tests;

public class StillImageSourceTests
{
    [Fact]
    public void A_still_picture_is_the_camera_and_the_AR_camera_takes_its_projection()
    {
        using var folder = new TempFolder();
        var png = Path.Combine(folder.Path, "street.png");
        File.WriteAllBytes(png, Pictures.Png(64, 48));
        using var rig = new ArRig(source: engine => StillImageSource.FromFile(engine, png, 40f));
        var camera = new SceneObject(rig.Engine, "ARCamera").AddComponent<Camera>();
        camera.NearClipPlane = 0.2f;
        camera.FarClipPlane = 30f;
        // The projection override is read after this step, so the camera and its clip planes must
        // be set up before it.
        rig.Host.Step();

        var source = Assert.IsType<StillImageSource>(rig.Tracker.CameraSource);
        // The requested time comes back as the frame's timestamp.
        var frame = source.ReadFrame(1.5)!;
        Assert.Equal((64, 48, 1.5), (frame.Width, frame.Height, frame.Timestamp));
        Assert.Equal(200, frame.Pixels![0]);
        // The picture is drawn cropped to cover the screen, and the projection shows that crop.
        var shown = CoverFit.Source(64, 48, camera.PixelWidth, camera.PixelHeight);
        Assert.Equal(source.Intrinsics.ProjectionMatrix(0.2f, 30f, shown), camera.ProjectionMatrixOverride);
        Assert.Equal(CameraSourceKind.StillImage, rig.Tracker.CameraDevice.Source);

        // A second install hands back the tracker already there and logs a warning.
        Assert.Same(rig.Tracker, TrackerManager.Install(rig.Engine, ArRig.Settings));
        Assert.Contains("warning: The AR tracker is already installed; keeping the first one.", rig.Host.LogLines);
    }

    /// <summary>
    /// The first name does not exist in the folder; the second exists but holds three bytes that
    /// are no PNG.
    /// </summary>
    [Theory]
    [InlineData("none.png")]
    [InlineData("street.jpg")]
    public void A_missing_or_non_png_picture_is_one_error(string name)
    {
        using var folder = new TempFolder();
        File.WriteAllBytes(Path.Combine(folder.Path, "street.jpg"), [1, 2, 3]);
        using var host = new HeadlessHost();

        Assert.Null(StillImageSource.FromFile(host.Engine, Path.Combine(folder.Path, name)));
        Assert.Single(host.LogLines, l => l.StartsWith("error: Camera picture", StringComparison.Ordinal));
    }
}
