/*
 * Checks where a run begins: before a chosen or default start mural, seen whole but at too steep
 * an angle to be found, or at the street's origin when the dataset lacks the name. The first test
 * then walks up and compares both distances.
 */
namespace Stage.Ar.Street.Tests;

public class StartPoseTests
{
    // A new run sees its start mural whole, but too far round to recognise it; walking up to it finds it.
    [Theory]
    [InlineData(null, "VEQ")]
    [InlineData("Mural_A", "Mural_A")]
    public void The_start_mural_is_in_view_but_not_found_until_the_walker_walks_up(string? startTarget, string expected)
    {
        // A null StartTarget leaves the choice to the street, which is expected to pick VEQ.
        using var rig = new ArRig(StreetBackend.Geometric(new VirtualStreetSettings { ReadInput = false, StartTarget = startTarget }));
        var targets = rig.Street.Murals.ToDictionary(m => m.Target.Name, m =>
        {
            var t = new SceneObject(rig.Engine, m.Target.Name).AddComponent<ImageTarget>();
            t.TargetName = m.Target.Name;
            return t;
        });
        var street = rig.Street;
        var mural = street.GetMural(expected)!;
        rig.Host.Step(10);

        Assert.Equal(1f, street.VisibleFraction(mural));
        Assert.True(street.ViewAngle(mural) > street.Settings.MaxViewAngle, $"{street.ViewAngle(mural)}");
        Assert.All(targets.Values, t => Assert.False(TrackingRules.IsFound(t.CurrentStatus), $"{t.TargetName} is {t.CurrentStatus}"));
        // Limited is a status of its own that IsFound does not accept, so this agrees with the
        // check above.
        Assert.Equal(TrackingStatus.Limited, targets[expected].CurrentStatus);

        // Facing it from further off than walk-to stands, at eye height and inside the street.
        var toMural = Vector3.Normalize(mural.Centre - street.Position);
        // A dot product above 0.999 allows about 2.5 degrees between the view and the mural.
        Assert.True(Vector3.Dot(street.Forward, toMural) > 0.999f, $"{street.Forward} vs {toMural}");
        Assert.Equal(street.Settings.EyeHeight, street.Position.Y, 3);
        Assert.InRange(MathF.Abs(street.Position.X), 0f, street.Settings.StreetWidth / 2f);
        // Has to be measured before the walk, which changes the distance.
        var from = street.DistanceTo(mural);

        Assert.Null(StreetSteps.WalkTo(rig.Tracker, expected));
        rig.Host.Step();

        Assert.True(TrackingRules.IsFound(targets[expected].CurrentStatus), $"{targets[expected].CurrentStatus}");
        // Starting 10 m away and ending at 4 m would give 2.5, within the range.
        Assert.InRange(from / street.DistanceTo(mural), 2f, 3f);
    }

    [Fact]
    public void A_start_target_the_dataset_lacks_starts_at_the_streets_start_looking_down_it()
    {
        using var rig = new ArRig(StreetBackend.Geometric(new VirtualStreetSettings { StartTarget = "Nowhere" }));

        Assert.Equal(new Vector3(0f, rig.Street.Settings.EyeHeight, 0f), rig.Street.Position);
        // Yaw 0 looks along +Z, the way the street runs.
        Assert.Equal((0f, 0f), (rig.Street.Yaw, rig.Street.Pitch));
    }
}
