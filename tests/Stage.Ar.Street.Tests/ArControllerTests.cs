/*
 * Checks that a pause, asked of the engine or of the tracker's controller, holds a target's status
 * and keeps its handlers silent, and that resuming drops the target once before tracking it again.
 */
namespace Stage.Ar.Street.Tests;

public class ArControllerTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_paused_nothing_is_reported_and_resuming_recognises_afresh(bool pauseTheEngine)
    {
        using var rig = new ArRig(StreetBackend.Geometric(new VirtualStreetSettings { ReadInput = false }));
        var target = new SceneObject(rig.Engine, "Piece").AddComponent<ImageTarget>();
        target.TargetName = "Mural_A";
        var heard = new List<string>();
        target.RegisterTrackableEventHandler(new StatusLog(heard));
        rig.Host.Step();
        rig.Street.WalkTo("Mural_A");
        rig.Host.Step(2);
        heard.Clear();

        // Puts both ways of pausing behind one delegate, so the steps below are the same for each.
        Action<bool> pause = pauseTheEngine ? rig.Engine.SetPaused : p => { if (p) rig.Tracker.Controller.Pause(); else rig.Tracker.Controller.Resume(); };
        pause(true);
        rig.Street.TurnAway();
        rig.Host.Step(180);
        Assert.Empty(heard);
        Assert.Equal(TrackingStatus.Tracked, target.CurrentStatus);

        rig.Street.WalkTo("Mural_A");
        pause(false);
        rig.Host.Step(2);
        // The walker is back at the mural before the pause ends, yet the status still passes
        // through Detected.
        Assert.Equal([":Tracked>Detected", ":Detected>Tracked"], heard);
    }
}
