/*
 * With background loading the tracker starts in an update after the read has ended. One test
 * therefore waits for IsLoading to fall and then steps the host; the other asks for the
 * trackables, which blocks until the read is done.
 */
namespace Stage.Ar.Tests;

/// <summary>The dataset read on a worker from install on, as the window runs the tracker.</summary>
public class BackgroundLoadTests
{
    private const string Loaders = """
        - name: Loader_A
          components: [{type: ImageTarget, TargetName: Mural_A}, ReportingTarget]
        - name: Loader_B
          components: [{type: ImageTarget, TargetName: Mural_B}, ReportingTarget]
        """;

    private static ArRig Rig() => new(settings: ArRig.Settings with { LoadInBackground = true });

    [Fact]
    public void Once_the_dataset_is_in_the_tracker_starts_binds_the_loaded_scenes_and_reports_their_targets()
    {
        using var rig = Rig();
        rig.Host.LoadScene("Root", Loaders);
        // Called without waiting for the read, so the scenes' targets must still be bound when the
        // tracker starts later.
        rig.Tracker.StateManager.ReassociateTrackables();
        // The wait has a limit, so a read that never ends fails the test instead of hanging it.
        Assert.True(SpinWait.SpinUntil(() => !rig.Tracker.IsLoading, TimeSpan.FromSeconds(30)));

        rig.Host.Step();
        Assert.True(rig.Tracker.IsStarted);
        Assert.Equal(["Loader_A", "Loader_B"], rig.Tracker.StateManager.GetTrackableBehaviours().Select(b => b.Name).Order());
        rig.Simulated.Set("Mural_B", TrackingStatus.Tracked);
        rig.Host.Step();
        // NoPose comes from the step that started the tracker, Tracked from the one after Set.
        Assert.Equal([TrackingStatus.NoPose, TrackingStatus.Tracked], rig.Engine.Find("Loader_B")!.GetComponent<ReportingTarget>()!.Heard);

        // A picture is decoded once, on first ask: each lookup gives the same texture.
        var target = rig.Tracker.Dataset.Targets.Single(t => t.Name == "Mural_A");
        var picture = rig.Tracker.Dataset.GetPictureTexture(target);
        Assert.NotNull(picture);
        Assert.Equal((30, 20), (picture.Width, picture.Height));
        Assert.Same(picture, rig.Tracker.Dataset.GetPictureTexture(target));
        Assert.Empty(rig.Host.LogLines);
    }

    [Fact]
    public void Asking_for_the_targets_before_the_read_is_done_waits_for_it()
    {
        using var rig = Rig();
        Assert.Equal(["VEQ", "Mural_A", "Mural_B"], rig.Tracker.Trackables.Select(t => t.Name));
        // No step or wait comes before this, so reading Trackables alone must have finished the
        // load.
        Assert.False(rig.Tracker.IsLoading);
    }
}
