namespace Stage.Ar.Vision.Tests;

/// <summary>Whether the worker will take a frame soon, which decides whether the street draws its picture at all.</summary>
public class FrameDemandTests
{
    [Fact]
    public void No_frame_is_asked_for_until_the_pipeline_is_built_on_the_worker()
    {
        using var rig = new VisionRig();
        using var tracker = new VisionTracker(rig.Dataset, rig.Host.Engine.Log);

        // Not started: there is no pipeline to take a frame, so drawing one would be wasted.
        Assert.False(tracker.TakesFrameWithin(1.0));

        tracker.Start(rig.Trackables);
        Assert.True(SpinWait.SpinUntil(() => tracker.TakesFrameWithin(1.0), TimeSpan.FromSeconds(60)), "the worker never became ready");
    }
}
