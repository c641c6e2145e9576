using Stage.Resources;

namespace Stage.Ar.Vision.Tests;

/// <summary>
/// The vision backend run inside the AR update, as headless runs on a manual clock use it: a camera picture's
/// result belongs to its own frame, so what is found and when does not depend on how fast the machine is.
/// </summary>
public sealed class VisionInUpdateTests
{
    [Fact]
    public void A_still_picture_of_a_target_is_found_within_the_first_frames_stays_found_and_every_run_reports_the_same()
    {
        var first = Statuses(frames: 12);
        var second = Statuses(frames: 12);

        Assert.Equal(first, second);
        var found = first.FindIndex(TrackingRules.IsFound);
        Assert.InRange(found, 0, new VisionSettings().InitializingFrames + 2);
        Assert.All(first[found..], s => Assert.True(TrackingRules.IsFound(s), $"lost again: {s}"));
        Assert.Equal(TrackingStatus.Tracked, first[^1]);
    }

    private static List<TrackingStatus> Statuses(int frames)
    {
        using var folder = new TempFolder();
        using var picture = SyntheticScene.Picture(100);
        new TargetDatasetWriter().Add("Mural_0", 1.5f, SyntheticScene.Png(picture)).Write(folder.Path, ArRig.Files);
        using var background = SyntheticScene.Background(3);
        var pixels = SyntheticScene.Render(background, [(picture, SyntheticScene.Corners(picture, 0.5f, 8f, 25f))], seed: 1);
        var texture = new Texture2D(SyntheticScene.Width, SyntheticScene.Height);
        pixels.CopyTo(texture.Pixels, 0);

        using var host = new HeadlessHost();
        var settings = ArRig.Settings with { CameraSource = CameraSourceKind.StillImage, DatasetFolder = folder.Path };
        var tracker = TrackerManager.Install(host.Engine, settings, VisionBackend.Factory(synchronous: true), new StillImageSource(texture, SyntheticScene.Intrinsics()));
        var statuses = new List<TrackingStatus>();
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            statuses.Add(tracker.GetTrackable("Mural_0")!.Status);
        }

        (tracker.Backend as IDisposable)?.Dispose();
        return statuses;
    }
}
