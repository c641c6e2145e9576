using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>Judging followed points against the target's picture: which to keep, and whether the outline can be trusted.</summary>
public sealed partial class VisionPipeline
{
    /// <summary>Correlation with the picture below which a point is taken to show something else (a passer-by, a reflection).</summary>
    private const float MinLikeness = 0.4f;

    /// <summary>An outline whose points mostly do not look like the picture under it is in the wrong place.</summary>
    private const double MinLikeShare = 0.5;

    /// <summary>Median distance (processing pixels) of the kept points from the fit above which the fit is not one plane's.</summary>
    private const double MaxResidual = 1.5;

    /// <summary>
    /// How far (processing pixels) the outline's corners may be expected to move under the points' own error before
    /// the outline is not trusted (points left on one side of a passer-by extrapolate the far corners); the error
    /// is taken as at least half a pixel, since flow near a passer-by's edge errs more than the fit's residual shows.
    /// </summary>
    private const double MaxCornerDoubt = 6.0;

    private const double MinPointError = 0.5;

    /// <summary>
    /// Frames in a row a doubted outline must pass the check before it is tracked again: next to a passer-by a
    /// single frame's agreement is often a coincidence the next frame undoes.
    /// </summary>
    private const int SettleFrames = 3;

    /// <summary>
    /// The points that still look like the picture under h, the homography refitted to them, and whether the
    /// outline can be trusted: enough points, most of those judged look like the picture, they agree closely on the
    /// fit, and they pin its corners down. Loose is how far the corners move for a pixel's error on the kept points.
    /// </summary>
    private (Point2f[] Picture, Point2f[] Frame, double[]? H, bool Trusted, double Loose) Vet(int target, double[] h, List<Point2f> picture, List<Point2f> frame)
    {
        var scores = _likeness?.Score(target, h, frame);
        var keep = Enumerable.Range(0, frame.Count).Where(i => scores is null || !(scores[i] < MinLikeness)).ToList();
        var judged = scores?.Count(s => !float.IsNaN(s)) ?? 0;
        var like = scores?.Count(s => s >= MinLikeness) ?? 0;
        var fit = h;
        if (keep.Count < frame.Count)
        {
            var (refit, inliers) = Homography(keep.Select(i => picture[i]).ToList(), keep.Select(i => frame[i]).ToList(), 3.0);
            fit = refit;
            keep = inliers.Select(i => keep[i]).ToList();
        }

        var from = keep.Select(i => picture[i]).ToArray();
        var to = keep.Select(i => frame[i]).ToArray();
        var residual = fit is null ? double.PositiveInfinity : MedianResidual(fit, from, to);
        var t = _tracks[target].Target;
        var loose = fit is null ? double.PositiveInfinity : OutlineUncertainty.Amplification(fit, from, t.PixelWidth, t.PixelHeight);
        var trusted = fit is not null && keep.Count >= Settings.LimitedPoints && like >= MinLikeShare * judged && residual <= MaxResidual
            && loose * Math.Max(residual, MinPointError) <= MaxCornerDoubt;
        return (from, to, fit, trusted, loose);
    }

    /// <summary>
    /// A fresh match or an alignment with the picture replaced or confirmed a target's points this frame: they are
    /// judged on this frame, and they settle whether the outline is trusted again.
    /// </summary>
    private void Reconsider(int target, int width, int height)
    {
        var t = _tracks[target];
        if (t.LastHomography is not { } h)
        {
            return;
        }

        var kept = Vet(target, h, [.. t.PicturePoints], [.. t.FramePoints]);
        t.Trusted = kept.Trusted;
        if (kept.H is not null && kept.Frame.Length >= Settings.LostPoints && SaneOutline(t.Target, kept.H, width, height))
        {
            t.Follow(kept.Picture, kept.Frame);
            t.LastHomography = kept.H;
        }
    }

    /// <summary>
    /// Whether the frame shows the picture at least as well under a candidate homography as under the current one,
    /// judged at the picture's own sample points: two outlines that part cannot both be right, and under a passer-by
    /// the alignment with the picture can slide as well as the flow.
    /// </summary>
    private bool LooksBetter(int target, double[] candidate, double[] current, Point2f[] samples)
    {
        if (_likeness is null)
        {
            return true;
        }

        var a = _likeness.Score(target, candidate, samples.Select(p => TargetGeometry.Apply(candidate, p)).ToArray());
        var b = _likeness.Score(target, current, samples.Select(p => TargetGeometry.Apply(current, p)).ToArray());
        if (a is null || b is null)
        {
            return true;
        }

        var like = a.Count(s => s >= MinLikeness);
        var was = b.Count(s => s >= MinLikeness);
        return like >= was;
    }

    /// <summary>Counts this frame's verdict on a followed target: doubt comes at once and goes after a few good frames.</summary>
    private static void Judge(TargetTrack t)
    {
        t.TrustedFrames = t.Trusted ? t.TrustedFrames + 1 : 0;
        t.Doubtful = t.Doubtful ? t.TrustedFrames < SettleFrames : !t.Trusted;
    }

    private static double MedianResidual(double[] h, Point2f[] picture, Point2f[] frame)
    {
        if (picture.Length == 0)
        {
            return double.PositiveInfinity;
        }

        var d = new double[picture.Length];
        for (var i = 0; i < d.Length; i++)
        {
            var p = TargetGeometry.Apply(h, picture[i]);
            d[i] = Math.Sqrt(((p.X - frame[i].X) * (p.X - frame[i].X)) + ((p.Y - frame[i].Y) * (p.Y - frame[i].Y)));
        }

        Array.Sort(d);
        return d[d.Length / 2];
    }
}
