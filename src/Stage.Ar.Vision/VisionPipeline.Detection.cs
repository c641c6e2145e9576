using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>Finding targets: votes, matching within a target, verification and realignment with the picture.</summary>
public sealed partial class VisionPipeline
{
    /// <summary>
    /// Finds the targets in view: the index votes for the targets the frame's features resemble, then each
    /// well-voted target's own descriptors are matched against the frame's and verified by a homography. Gives the
    /// frame's feature count. A target with few votes is looked at again where its votes lie, at full density.
    /// When the frame's own features find nothing and nothing is followed, two more passes look again: the frame
    /// at half its size, where a motion blur is half as long and a blurred target keeps corners, then the frame at
    /// twice its size, for targets too small for the frame's own features.
    /// </summary>
    private int Detect(Mat gray, bool[] fresh, DetectionPass pass = DetectionPass.Frame)
    {
        var clock = Stopwatch.GetTimestamp();
        using var view = HideFollowed(gray);
        var (keypoints, descriptors) = pass switch
        {
            DetectionPass.Fine => _extractor.FromFrameFine(view ?? gray, Settings.FineKeypoints),
            DetectionPass.Coarse => _extractor.FromFrameCoarse(view ?? gray, Settings.CoarseKeypoints),
            _ => _extractor.FromFrame(view ?? gray),
        };
        Lap(ref clock, (t, ms) => t.Features += ms);
        var queries = DescriptorIndex.PackAll(descriptors);
        var votes = new int[_tracks.Length];
        var voted = new int[keypoints.Length];
        var ratios = new float[keypoints.Length];
        for (var i = 0; i < keypoints.Length; i++)
        {
            var (target, keypoint, d1, d2) = _index.Nearest(queries.AsSpan(i * 4, 4), Settings.VoteProbedBits, Settings.VoteTables);
            voted[i] = -1;
            if (target >= 0 && d1 <= Settings.MaxMatchDistance && (d2 == int.MaxValue || d1 < Settings.MatchRatio * d2))
            {
                votes[target]++;
                voted[i] = target;
                ratios[i] = _index.Scale(target, keypoint) / QueryScale(keypoints[i]);
            }
        }

        var candidates = Enumerable.Range(0, _tracks.Length)
            .Where(t => votes[t] >= Settings.MinVotes && !_tracks[t].IsFollowedWell)
            .OrderByDescending(t => votes[t])
            .Take(MaxCandidates)
            .ToArray();
        var originals = keypoints;
        (keypoints, queries, var crowded) = SecondLook(view ?? gray, keypoints, queries, voted, votes, candidates, pass);
        SeenAt(originals.Length, voted, ratios, candidates, crowded, originals);
        Lap(ref clock, (t, ms) => t.Index += ms);
        var looked = 0;
        foreach (var t in candidates)
        {
            // Candidates come best voted first; past the first few only one voted well enough to be another target
            // in view is worth a match (with few targets in the dataset, every one of them collects a few votes).
            if (looked >= FewCandidates && votes[t] < Math.Max(2 * Settings.MinVotes, votes[candidates[0]] / 4))
            {
                break;
            }

            looked++;
            fresh[t] = Confirm(t, queries, keypoints, gray);
        }

        // Targets whose votes crowd into one place were looked at again there: matched whatever their votes.
        var extra = pass == DetectionPass.Coarse ? Enumerable.Range(0, fresh.Length).Where(t => fresh[t]).ToList() : [];
        foreach (var t in crowded.Select(c => c.Target).Where(t => !fresh[t] && !candidates.Take(looked).Contains(t)))
        {
            fresh[t] = Confirm(t, queries, keypoints, gray);
            extra.Add(t);
        }

        // What only a crowded look or the half-size frame finds is a far, smeared or half-covered view: on few points
        // its outline is loose or wrong more often than not.
        foreach (var t in extra.Where(t => fresh[t]))
        {
            if (_tracks[t].FramePoints.Length < Settings.ExtraLookPoints)
            {
                _tracks[t].Drop();
                fresh[t] = false;
            }
        }

        Lap(ref clock, (t, ms) => t.Verify += ms);
        var next = pass switch
        {
            DetectionPass.Frame when Settings.CoarseKeypoints > 0 => DetectionPass.Coarse,
            DetectionPass.Frame or DetectionPass.Coarse when Settings.FineKeypoints > 0 => DetectionPass.Fine,
            _ => pass,
        };
        // The half-size pass only while nothing is followed: on a target losing its points to an occluder it would
        // find the few left in view, all on one side of it.
        if (next != pass && !fresh.Contains(true) && !_tracks.Any(t => next == DetectionPass.Coarse ? t.IsFollowed : t.IsFollowedWell))
        {
            Detect(gray, fresh, next);
        }

        return keypoints.Length;
    }

    /// <summary>
    /// A copy of the frame with the targets followed well painted flat, so the frame's keypoints go to the rest of
    /// the view (flat areas have no corners; much cheaper than a detection mask); null when nothing is followed.
    /// </summary>

    /// <summary>A keypoint's scale: frame pixels per pixel of the level it was found on.</summary>
    private static float QueryScale(KeyPoint k) => k.Size / GridKeypoints.Edge;

    /// <summary>
    /// The scale each candidate is seen at, as its votes tell (picture pixels per frame pixel; the median of its
    /// voters', those in its crowded window when it has one), for matching within it: 0 when too few voted.
    /// </summary>
    private void SeenAt(int count, int[] voted, float[] ratios, int[] candidates, (int Target, OpenCvSharp.Rect Region)[] crowded, KeyPoint[] keypoints)
    {
        Array.Clear(_seenAt);
        foreach (var t in candidates.Concat(crowded.Select(c => c.Target)).Distinct())
        {
            var window = crowded.Where(c => c.Target == t).Select(c => (OpenCvSharp.Rect?)c.Region).FirstOrDefault();
            var logs = new List<float>();
            for (var i = 0; i < count; i++)
            {
                if (voted[i] == t && (window is not { } w || w.Contains((int)keypoints[i].Pt.X, (int)keypoints[i].Pt.Y)))
                {
                    logs.Add(MathF.Log(ratios[i]));
                }
            }

            if (logs.Count >= Settings.MinVotes)
            {
                logs.Sort();
                _seenAt[t] = MathF.Exp(logs[logs.Count / 2]);
            }
        }
    }

    /// <summary>What matching within the target may assume of its scale: nothing when its votes did not say.</summary>
    private ScaleHint? Seen(int t, KeyPoint[] keypoints)
    {
        if (Settings.MatchScaleLevels <= 0 || _seenAt[t] <= 0)
        {
            return null;
        }

        // Every candidate of a pass matches the same keypoints: their scales are worked out once.
        if (!ReferenceEquals(keypoints, _scalesOf))
        {
            _scalesOf = keypoints;
            _queryScales = [.. keypoints.Select(QueryScale)];
        }

        return new ScaleHint(_queryScales, _seenAt[t], MathF.Pow(1.2f, (float)Settings.MatchScaleLevels));
    }

    /// <summary>The frame as it is, at half its size (blurred views), at twice its size (far targets).</summary>
    private enum DetectionPass
    {
        Frame,
        Coarse,
        Fine,
    }

    private Mat? HideFollowed(Mat gray)
    {
        Mat? view = null;
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var t in _tracks.Where(t => t.IsFollowedWell && t.LastHomography is not null))
        {
            view ??= gray.Clone();
            PictureCorners(t.Target, t.LastHomography!, 1.0, c);
            var quad = c.ToArray().Select(p => new Point((int)p.X, (int)p.Y)).ToArray();
            Cv2.FillConvexPoly(view, quad, Scalar.All(128));
            Cv2.Polylines(view, [quad], true, Scalar.All(128), 9);
        }

        return view;
    }

    private bool SaneOutline(DatasetTarget target, double[] h, int width, int height)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        PictureCorners(target, h, 1.0, c);
        var frameArea = (float)width * height;
        return TargetGeometry.IsSaneQuad(c, Math.Max(200f, frameArea * 0.002f), frameArea * 16f);
    }

    /// <summary>
    /// Flow drifts a little every frame; the picture does not. Each target followed well is aligned with its
    /// picture again at its picture's own corners (all of them on the periodic search, else those whose flow lost
    /// points this frame: a fast turn or a blur), and the aligned points replace the flowed ones once the two
    /// outlines part (below that, swapping would only add the alignment's own noise to a still view). A shaken
    /// target the picture cannot confirm is reported limited for the frame: its outline may be anywhere.
    /// </summary>
    private void Realign(Mat gray, bool all)
    {
        for (var i = 0; i < _tracks.Length; i++)
        {
            var t = _tracks[i];
            t.Confirmed = false;
            if (!(all || t.Shaken) || !t.IsFollowedWell || t.LastHomography is not { } flowed || _features[i] is not { } f)
            {
                continue;
            }

            var points = SpreadPoints(f);
            var (from, to, aligned) = Sharpen(i, flowed, gray, points);
            t.Confirmed = !ReferenceEquals(aligned, flowed);
            if (t.Confirmed && Apart(t.Target, flowed, aligned) >= Settings.ReanchorPixels && !LooksBetter(i, aligned, flowed, points))
            {
                t.Confirmed = false;
            }
            else if (t.Confirmed && (t.Doubtful || Apart(t.Target, flowed, aligned) >= Settings.ReanchorPixels))
            {
                t.Follow(from, to);
                t.StartPoints = Math.Max(t.StartPoints, from.Length);
                t.LastHomography = aligned;
            }
        }
    }

    /// <summary>
    /// At most the followed count of the target's feature points, taken evenly through its list (spread over the
    /// picture), of the picture's larger levels: corners of its smallest ones are too coarse to align on.
    /// </summary>
    private Point2f[] SpreadPoints(TargetFeatures f)
    {
        var coarsest = (f.Count == 0 ? 1f : f.Scales.Min()) * FeatureExtractor.OwnLevelsSpan;
        var count = 0;
        while (count < f.Count && f.Scales[count] <= coarsest)
        {
            count++;
        }

        var step = Math.Max(1, count / Settings.MaxTrackedPoints);
        return Enumerable.Range(0, Math.Min(count, Settings.MaxTrackedPoints)).Select(k => new Point2f(f.Points[2 * k * step], f.Points[(2 * k * step) + 1])).ToArray();
    }

    /// <summary>The largest distance between the target's corners under two homographies.</summary>
    private static float Apart(DatasetTarget target, double[] a, double[] b)
    {
        Span<Vector2> ca = stackalloc Vector2[4];
        Span<Vector2> cb = stackalloc Vector2[4];
        PictureCorners(target, a, 1.0, ca);
        PictureCorners(target, b, 1.0, cb);
        return TargetGeometry.Farthest(ca, cb);
    }
}
