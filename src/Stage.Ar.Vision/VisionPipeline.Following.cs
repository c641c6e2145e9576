using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>Following targets from frame to frame by optical flow.</summary>
public sealed partial class VisionPipeline
{
    /// <summary>A frame whose flow keeps fewer than this share of a target's points has shaken it.</summary>
    private const double ShakenShare = 0.9;

    /// <summary>Moves every followed target's points by optical flow; gives the median flow in processing pixels.</summary>
    private double Follow(Mat previous, Mat current)
    {
        var from = _tracks.Where(t => t.IsFollowed).SelectMany(t => t.FramePoints).ToArray();
        if (from.Length == 0)
        {
            return 0;
        }

        // Each point starts where the target's last motion would take it: a turn or a pan carries on, and flow
        // started close converges where one started far may slide.
        var to = _tracks.Where(t => t.IsFollowed).SelectMany(t => t.FramePoints.Select(p => t.Motion is { } m ? TargetGeometry.Apply(m, p) : p)).ToArray();
        var criteria = new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03);
        Cv2.CalcOpticalFlowPyrLK(previous, current, from, ref to, out var status, out _, FlowWindow, FlowLevels, criteria, OpticalFlowFlags.UseInitialFlow, 1e-4);

        // Flowing back must return to the start: a point that slid onto other content (the target left or was
        // covered) fails this even when its forward flow converged. The way back starts where the target's motion
        // undone puts it, not at the start itself: started at the answer, a point on a flat or sliding patch never
        // moves off it and passes whatever its forward flow did.
        var back = (Point2f[])to.Clone();
        var start = 0;
        foreach (var t in _tracks.Where(t => t.IsFollowed))
        {
            if (t.Motion is { } m && HomographyMath.Invert(m) is { } undo)
            {
                for (var k = start; k < start + t.FramePoints.Length; k++)
                {
                    back[k] = TargetGeometry.Apply(undo, to[k]);
                }
            }

            start += t.FramePoints.Length;
        }

        Cv2.CalcOpticalFlowPyrLK(current, previous, to, ref back, out var backStatus, out _, FlowWindow, FlowLevels, criteria, OpticalFlowFlags.UseInitialFlow, 1e-4);
        var motion = new List<double>(from.Length);
        var offset = 0;
        for (var n = 0; n < _tracks.Length; n++)
        {
            var t = _tracks[n];
            if (!t.IsFollowed)
            {
                continue;
            }

            var picture = new List<Point2f>();
            var frame = new List<Point2f>();
            for (var i = 0; i < t.FramePoints.Length; i++)
            {
                var k = offset + i;
                var p = to[k];
                var dx = back[k].X - from[k].X;
                var dy = back[k].Y - from[k].Y;
                if (status[k] == 1 && backStatus[k] == 1 && (dx * dx) + (dy * dy) < 1f && p.X >= 0 && p.Y >= 0 && p.X < current.Width && p.Y < current.Height)
                {
                    picture.Add(t.PicturePoints[i]);
                    frame.Add(p);
                    motion.Add(Math.Sqrt(((p.X - from[k].X) * (p.X - from[k].X)) + ((p.Y - from[k].Y) * (p.Y - from[k].Y))));
                }
            }

            offset += t.FramePoints.Length;
            Refit(n, picture, frame, current.Width, current.Height);
        }

        if (motion.Count == 0)
        {
            return 0;
        }

        motion.Sort();
        return motion[motion.Count / 2];
    }

    /// <summary>
    /// Keeps the flowed points that agree on one homography and still look like the picture under it; drops the
    /// target when too few do or the outline is implausible.
    /// </summary>
    private void Refit(int target, List<Point2f> picture, List<Point2f> frame, int width, int height)
    {
        var t = _tracks[target];
        if (frame.Count < Settings.LostPoints)
        {
            t.Drop();
            return;
        }

        var (h, inliers) = Homography(picture, frame, 3.0);
        if (h is null || inliers.Count < Settings.LostPoints || !SaneOutline(t.Target, h, width, height))
        {
            t.Drop();
            return;
        }

        var kept = Vet(target, h, inliers.Select(i => picture[i]).ToList(), inliers.Select(i => frame[i]).ToList());
        if (kept.H is null || kept.Frame.Length < Settings.LostPoints || !SaneOutline(t.Target, kept.H, width, height))
        {
            t.Drop();
            return;
        }

        t.Trusted = kept.Trusted;
        t.Shaken = kept.Frame.Length < t.FramePoints.Length * ShakenShare || t.Doubtful || !kept.Trusted;
        t.Follow(kept.Picture, kept.Frame);
        t.NeedsRefresh = kept.Frame.Length < Settings.LimitedPoints || kept.Frame.Length < t.StartPoints * Settings.RefreshFraction;
        t.Motion = t.LastHomography is { } last && HomographyMath.Invert(last) is { } back ? HomographyMath.Multiply(kept.H, back) : null;
        t.LastHomography = kept.H;
    }
}
