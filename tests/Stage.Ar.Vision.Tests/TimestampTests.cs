namespace Stage.Ar.Vision.Tests;

/// <summary>Frames whose time goes back or stands still (a looping video, a replay, a stuck clock).</summary>
public class TimestampTests
{
    private const int Shown = 20;
    private const int Hidden = 70;

    /// <summary>Timestamp of frame f: the target is in view for the first frames, then covered.</summary>
    public static TheoryData<string, Func<int, double>> Sequences => new()
    {
        { "steady", f => f / 30.0 },
        { "starts over while the target is followed", f => (f % 12) / 30.0 },
        { "starts over while it is extended tracked", f => f < Shown + 10 ? f / 30.0 : (f - Shown - 10) / 30.0 },
        { "jumps far back", f => f < Shown + 5 ? 100 + (f / 30.0) : f / 30.0 },
        { "stands still", _ => 5.0 },
        { "every frame twice", f => (f / 2) / 30.0 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void The_outline_keeps_following_and_extended_tracking_lasts_its_seconds_of_frames(string why, Func<int, double> time)
    {
        using var rig = new VisionRig();
        using var background = SyntheticScene.Background(5);
        var picture = rig.Pictures[0];
        var empty = SyntheticScene.Render(background, [], seed: 99);
        var statuses = new List<TrackingStatus>();
        for (var f = 0; f < Shown + Hidden; f++)
        {
            // Slides fast enough that an outline held still for one frame is off by more than the tolerance.
            var truth = SyntheticScene.Corners(picture, 0.45f, 0f, 10f, 250 + (f * 6), 240);
            var pixels = f < Shown ? SyntheticScene.Render(background, [(picture, truth)], seed: f) : empty;
            var r = rig.Step(SyntheticScene.Frame(time(f), pixels)).Targets[0];
            statuses.Add(r.Status);
            if (f < Shown)
            {
                Assert.True(r.Status == (f == 0 ? TrackingStatus.Detected : TrackingStatus.Tracked), $"{why}, frame {f}: {r.Status}");
                Assert.True(SyntheticScene.CornerError(r.Corners!, truth) < 5f, $"{why}, frame {f}: corner error {SyntheticScene.CornerError(r.Corners!, truth)}");
            }
        }

        // 1.5 seconds are 45 frames at 30 a second; a frame whose time does not move on counts as one frame.
        var extended = statuses.Skip(Shown).TakeWhile(s => s == TrackingStatus.ExtendedTracked).Count();
        Assert.True(extended is >= 42 and <= 48, $"{why}: extended tracked for {extended} frames");
        Assert.All(statuses.Skip(Shown + extended), s => Assert.Equal(TrackingStatus.NoPose, s));
    }
}
