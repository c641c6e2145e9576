/*
 * Checks when the controller runs started callbacks and what a pause does to tracking. The first
 * test counts calls around the first update and a pause. The second walks a virtual street to a
 * target, pauses, turns away and comes back, with a handler logging the reports.
 */
namespace Stage.Ar.Tests;

public class ArControllerTests
{
    [Fact]
    public void The_started_callback_runs_once_in_the_first_AR_update_and_a_late_one_runs_at_once()
    {
        using var rig = new ArRig();
        var early = 0;
        rig.Tracker.Controller.RegisterStartedCallback(() => early++);
        Assert.Equal(0, early);

        rig.Host.Step(5);
        rig.Engine.SetPaused(true);
        rig.Host.Step();
        rig.Engine.SetPaused(false);
        rig.Host.Step();
        // Neither further steps nor a pause and resume may run the callback again.
        Assert.Equal(1, early);

        var late = 0;
        rig.Tracker.Controller.RegisterStartedCallback(() => late++);
        Assert.Equal(1, late);
        rig.Host.Step(3);
        Assert.Equal(1, late);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_paused_nothing_is_reported_and_resuming_recognises_afresh(bool pauseTheEngine)
    {
        using var rig = new ArRig(TrackerBackendKind.VirtualStreet, new ArSettings { Street = new VirtualStreetSettings { ReadInput = false } });
        var target = new SceneObject(rig.Engine, "Piece").AddComponent<ImageTarget>();
        target.TargetName = "Mural_A";
        var heard = new List<string>();
        target.RegisterTrackableEventHandler(new StatusLog(heard));
        rig.Host.Step();
        rig.Street.WalkTo("Mural_A");
        rig.Host.Step(2);
        heard.Clear();

        // Both ways of pausing, through the engine and through the controller, must behave alike.
        Action<bool> pause = pauseTheEngine ? rig.Engine.SetPaused : p => { if (p) rig.Tracker.Controller.Pause(); else rig.Tracker.Controller.Resume(); };
        pause(true);
        rig.Street.TurnAway();
        rig.Host.Step(180);
        Assert.Empty(heard);
        // The target is out of view for 180 steps, but its status stays frozen at Tracked.
        Assert.Equal(TrackingStatus.Tracked, target.CurrentStatus);

        rig.Street.WalkTo("Mural_A");
        pause(false);
        rig.Host.Step(2);
        // Although the status was already Tracked, resuming goes through Detected again, one
        // change per step.
        Assert.Equal([":Tracked>Detected", ":Detected>Tracked"], heard);
    }
}
