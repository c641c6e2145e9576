/*
 * Follows a picture through rendered sequences in which it moves from frame to frame, each
 * starting on a fresh rig so that frame 0 is a detection. One test checks that the outline stays
 * on the picture through a turn and a change of light, the other which status a given speed earns.
 */
namespace Stage.Ar.Vision.Tests;

public class FollowingTests
{
    /// <summary>
    /// Seconds between frames, so 28 pixels a frame is 840 pixels a second.
    /// </summary>
    private const double Frame = 1 / 30.0;

    [Fact]
    public void A_fast_turn_and_fading_light_do_not_pull_the_outline_off_the_picture()
    {
        using var rig = new VisionRig();
        using var background = SyntheticScene.Background(5);
        var picture = rig.Pictures[0];
        var errors = new List<float>();
        for (var f = 0; f < 40; f++)
        {
            // Turns 5 degrees a frame in the image plane while the light fades to a fifth and comes back: flow alone
            // drifts under both; the picture holds it.
            var gain = 1 - (0.8 * Math.Sin(Math.PI * f / 39));
            var truth = SyntheticScene.Corners(picture, 0.45f, f * 5f, 15f);
            var r = rig.Step(SyntheticScene.Frame(f * Frame, SyntheticScene.Render(background, [(picture, truth)], seed: f, gain: gain))).Targets[0];
            Assert.True(TrackingRules.IsFound(r.Status), $"frame {f}: {r.Status}");
            errors.Add(SyntheticScene.CornerError(r.Corners!, truth));
        }

        // Checked after the loop so that a failure lists the error of every frame and shows
        // whether it grew slowly or jumped.
        Assert.True(errors.Max() < 5f, $"corner errors {string.Join(", ", errors.Select(e => e.ToString("F1")))}");
    }

    [Theory]
    [InlineData(4f, TrackingStatus.Tracked, TrackingStatusDetail.Normal)]
    [InlineData(28f, TrackingStatus.Limited, TrackingStatusDetail.ExcessiveMotion)]
    public void An_outline_moving_faster_than_the_flow_can_trust_is_only_limited(float pixelsPerFrame, TrackingStatus expected, TrackingStatusDetail detail)
    {
        using var rig = new VisionRig();
        using var background = SyntheticScene.Background(5);
        var picture = rig.Pictures[0];
        var results = new List<(TrackingStatus, TrackingStatusDetail)>();
        for (var f = 0; f < 6; f++)
        {
            // Only the centre's x changes: over six frames it goes from 220 to 240 at the slow
            // speed and to 360 at the fast one.
            var truth = SyntheticScene.Corners(picture, 0.35f, 0f, 10f, 220 + (f * pixelsPerFrame), 240);
            var r = rig.Step(SyntheticScene.Frame(f * Frame, SyntheticScene.Render(background, [(picture, truth)], seed: f))).Targets[0];
            results.Add((r.Status, r.Detail));
        }

        Assert.Equal(TrackingStatus.Detected, results[0].Item1);
        // Frame 0 is skipped because it is the detection. Speed is steady from then on, so every
        // followed frame must give the same pair.
        Assert.All(results.Skip(1), s => Assert.Equal((expected, detail), s));
    }
}
