/*
 * Checks how the track step reads its text arguments: good values reach the image target's status
 * after one step, and bad ones come back as a message, with null meaning success.
 */
namespace Stage.Ar.Tests;

public class ArStepsTests
{
    /// <summary>
    /// Status and detail may each be a number or a name, and the status name may be in any case. A
    /// null detail gives Normal.
    /// </summary>
    [Theory]
    [InlineData("3", null, TrackingStatus.Tracked, TrackingStatusDetail.Normal)]
    [InlineData("extendedtracked", "ExcessiveMotion", TrackingStatus.ExtendedTracked, TrackingStatusDetail.ExcessiveMotion)]
    [InlineData("Detected", "7", TrackingStatus.Detected, TrackingStatusDetail.NoDetection)]
    public void Track_sets_the_simulated_status_by_number_or_name(string status, string? detail, TrackingStatus expected, TrackingStatusDetail expectedDetail)
    {
        using var rig = new ArRig();
        var target = new SceneObject(rig.Engine, "Piece").AddComponent<ImageTarget>();
        target.TargetName = "VEQ";

        Assert.Null(ArSteps.Track(rig.Tracker, "VEQ", status, detail));
        rig.Host.Step();

        Assert.Equal((expected, expectedDetail), (target.CurrentStatus, target.CurrentStatusDetail));
    }

    /// <summary>
    /// Numbers are checked against their range, so 9 is refused as a status just like an unknown
    /// name, and so is -1 as a detail.
    /// </summary>
    [Theory]
    [InlineData("VEQ", "9", null, "'9' is not a tracking status (0 to 4 or a name such as Tracked)")]
    [InlineData("VEQ", "Lost", null, "'Lost' is not a tracking status (0 to 4 or a name such as Tracked)")]
    [InlineData("VEQ", "2", "-1", "'-1' is not a tracking status detail (0 to 7 or a name such as ExcessiveMotion)")]
    [InlineData("Nowhere", "2", null, "the dataset has no target 'Nowhere'")]
    public void Bad_track_values_are_reported_not_thrown(string target, string status, string? detail, string problem)
    {
        using var rig = new ArRig();
        rig.Host.Step();

        Assert.Equal(problem, ArSteps.Track(rig.Tracker, target, status, detail));
    }
}
