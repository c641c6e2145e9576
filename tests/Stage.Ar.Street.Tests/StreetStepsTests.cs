/*
 * Checks that the track and walk steps answer with a message when the tracker runs on the other
 * backend, and with null once a walk is carried out.
 */
namespace Stage.Ar.Street.Tests;

public class StreetStepsTests
{
    [Fact]
    public void Steps_for_the_other_backend_say_what_they_need()
    {
        using var street = new ArRig(StreetBackend.Geometric());
        using var simulated = new ArRig();

        Assert.Equal("track needs the simulated tracker backend", ArSteps.Track(street.Tracker, "VEQ", "3"));
        Assert.Equal("walk needs the virtual street", StreetSteps.WalkTo(simulated.Tracker, "VEQ"));
        Assert.Equal("walk needs the virtual street", StreetSteps.TurnAway(simulated.Tracker));
        Assert.Null(StreetSteps.WalkTo(street.Tracker, "Mural_B"));
        // Zero seconds puts the walker on the path's point at once: no frame is stepped before the
        // position is read.
        Assert.Null(StreetSteps.WalkPath(street.Tracker, [new Vector3(1f, 1.6f, 2f)], 0f));
        Assert.Equal(new Vector3(1f, 1.6f, 2f), street.Street.Position);
    }
}
