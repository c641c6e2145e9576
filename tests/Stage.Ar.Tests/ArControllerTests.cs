/*
 * Checks that a callback registered before the start waits for an update, while one registered
 * afterwards runs inside the registering call.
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
        // A pause and resume are included because they must not run the callback a second time.
        rig.Engine.SetPaused(true);
        rig.Host.Step();
        rig.Engine.SetPaused(false);
        rig.Host.Step();
        Assert.Equal(1, early);

        var late = 0;
        rig.Tracker.Controller.RegisterStartedCallback(() => late++);
        Assert.Equal(1, late);
        rig.Host.Step(3);
        Assert.Equal(1, late);
    }
}
