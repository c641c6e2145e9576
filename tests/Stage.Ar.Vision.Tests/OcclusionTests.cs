using OpenCvSharp;
using Xunit.Abstractions;

namespace Stage.Ar.Vision.Tests;

public class OcclusionTests(ITestOutputHelper output)
{
    private const double Frame = 1 / 30.0;

    /// <summary>
    /// A passer-by: a patch of busy texture crosses the target while the target sways. As a band about 40% as wide
    /// as the target it crosses from right to left (slowly, the worst case: its edge drags the points it passes
    /// over a little every frame); as a wall it slides in from the right over half the target and back out. Every
    /// frame reported tracked must have its corners within 20 px of the truth, and once the patch has gone the
    /// target is tracked again.
    /// </summary>
    [Theory]
    [InlineData(6f, 1, false)]
    [InlineData(2f, 3, false)]
    [InlineData(0f, 7, true)]
    public void A_passer_by_over_the_target_gives_limited_not_a_wrong_tracked_outline(float bandSpeed, int seed, bool wall)
    {
        using var rig = new VisionRig();
        using var background = SyntheticScene.Background(5);
        using var patch = wall ? SyntheticScene.Background(40 + seed, 400, 420) : SyntheticScene.Picture(40 + seed, 130, 420);
        var picture = rig.Pictures[0];
        var start = SyntheticScene.Corners(picture, 0.45f, 0f, 15f, 300, 240);
        float left = start.Min(c => c.X), right = start.Max(c => c.X);
        var bandWidth = 0.4f * (right - left);
        var frames = wall ? 80 : 15 + (int)((right - left + bandWidth + 60) / bandSpeed) + 20;
        var log = new List<string>();
        var wrongTracked = new List<string>();
        var statuses = new List<TrackingStatus>();
        for (var f = 0; f < frames; f++)
        {
            var truth = SyntheticScene.Corners(picture, 0.45f, 0f, 15f, 300 + (40 * MathF.Sin(f * 0.7f / 40)), 240);
            var placed = new List<(Mat, Point2f[])> { (picture, truth) };
            if (wall)
            {
                var x = right - (0.5f * (1 - Math.Abs((2f * f / 59) - 1)) * (right - left));
                placed.Add((patch, [new(x, 20), new(700, 20), new(700, 460), new(x, 460)]));
            }
            else if (right + 30 - ((f - 15) * bandSpeed) is var x && f >= 15 && x > left - bandWidth - 30)
            {
                placed.Add((patch, [new(x, 20), new(x + bandWidth, 20), new(x + bandWidth, 460), new(x, 460)]));
            }

            var r = rig.Step(SyntheticScene.Frame(f * Frame, SyntheticScene.Render(background, placed, seed: f))).Targets[0];
            var error = r.Corners is { } c ? SyntheticScene.CornerError(c, truth) : float.NaN;
            log.Add($"{f}: {r.Status} on {r.Points} points, {error:F1} px off");
            statuses.Add(r.Status);
            if (r.Status == TrackingStatus.Tracked && !(error <= 20f))
            {
                wrongTracked.Add(log[^1]);
            }
        }

        output.WriteLine(string.Join("\n", log));
        Assert.Empty(wrongTracked);
        Assert.All(statuses.Take(15).Skip(1), s => Assert.Equal(TrackingStatus.Tracked, s));
        Assert.Equal(TrackingStatus.Tracked, statuses[^1]);
    }
}
