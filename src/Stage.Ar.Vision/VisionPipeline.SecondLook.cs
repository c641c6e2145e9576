using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>The second look: targets the frame's features barely voted for, searched again where their votes lie.</summary>
public sealed partial class VisionPipeline
{
    /// <summary>
    /// Half the region's side in median deviations of the votes: votes spread evenly over a target lie a quarter of
    /// its side from their median, so three give the target and a margin.
    /// </summary>
    private const float SpreadDeviations = 3f;


    /// <summary>Cells across the frame's longer side for finding where a target's votes crowd, and cells a side of the window counted.</summary>
    private const int VoteCells = 16;

    private const int VoteWindow = 4;

    /// <summary>
    /// The frame's keypoints and packed descriptors with those of the regions the best candidates' votes point to
    /// detected again, each with a budget of its own, in place of the ones there: the frame's budget spread over the
    /// whole view leaves a target on clutter, or a small one, only a few. A small target's few votes drown in the
    /// clutter's, spread over the whole view, so the targets whose votes crowd into one small window are looked at
    /// again there too (the crowded: those targets). Fine: the keypoints are the finer pass's, from the frame at
    /// twice its size.
    /// </summary>
    private (KeyPoint[] Keypoints, ulong[] Queries, (int Target, OpenCvSharp.Rect Region)[] Crowded) SecondLook(Mat image, KeyPoint[] keypoints, ulong[] queries, int[] voted, int[] votes, int[] candidates, DetectionPass pass)
    {
        var margin = (GridKeypoints.Edge * pass switch { DetectionPass.Fine => 0.5f, DetectionPass.Coarse => 2f, _ => 1f }) + 4;
        var looked = candidates.Take(Settings.SecondLooks).Where(t => votes[t] < Settings.SecondLookVotes).ToArray();
        var regions = looked
            .Select(t => VotedRegion(keypoints, voted, t, image.Width, image.Height, margin))
            .OfType<OpenCvSharp.Rect>()
            .ToList();
        // Only while nothing is followed: a followed target losing its points to an occluder would be found again on
        // the few of them left in view, all on one side of it.
        var crowded = Settings.CrowdedLooks <= 0 || _tracks.Any(t => t.IsFollowed) ? [] : CrowdedVotes(keypoints, voted, image.Width, image.Height)
            .Where(c => c.Count >= Settings.CrowdedVotes && !regions.Any(r => (r & c.Region).Width > 0 && looked.Contains(c.Target)))
            .Take(Settings.CrowdedLooks)
            .ToArray();
        regions.AddRange(crowded.Select(c => Grow(c.Region, (int)margin, image.Width, image.Height)));
        foreach (var region in regions)
        {
            using var crop = new Mat(image, region);
            var (more, descriptors) = pass switch
            {
                DetectionPass.Fine => _extractor.FromFrameFine(crop, Settings.SecondLookKeypoints),
                DetectionPass.Coarse => _extractor.FromFrameCoarse(crop, Settings.SecondLookKeypoints),
                _ => _extractor.FromFrame(crop, max: Settings.SecondLookKeypoints),
            };
            var inner = new Rect2f(region.X + margin, region.Y + margin, region.Width - (2 * margin), region.Height - (2 * margin));
            var kept = Enumerable.Range(0, keypoints.Length).Where(i => !inner.Contains(keypoints[i].Pt)).ToArray();
            var allKeypoints = new KeyPoint[kept.Length + more.Length];
            var allQueries = new ulong[allKeypoints.Length * 4];
            for (var j = 0; j < kept.Length; j++)
            {
                allKeypoints[j] = keypoints[kept[j]];
                queries.AsSpan(kept[j] * 4, 4).CopyTo(allQueries.AsSpan(j * 4, 4));
            }

            for (var j = 0; j < more.Length; j++)
            {
                var k = more[j];
                allKeypoints[kept.Length + j] = new KeyPoint(k.Pt.X + region.X, k.Pt.Y + region.Y, k.Size, k.Angle, k.Response, k.Octave, k.ClassId);
            }

            DescriptorIndex.PackAll(descriptors).CopyTo(allQueries.AsSpan(kept.Length * 4));
            (keypoints, queries) = (allKeypoints, allQueries);
        }

        return (keypoints, queries, [.. crowded.Select(c => (c.Target, c.Region))]);
    }

    /// <summary>
    /// Per target, the square window of the frame holding most of its votes, best first: votes of a target in view
    /// crowd where it is, the clutter's chance votes spread over the view.
    /// </summary>
    private List<(int Target, int Count, OpenCvSharp.Rect Region)> CrowdedVotes(KeyPoint[] keypoints, int[] voted, int width, int height)
    {
        var cell = (Math.Max(width, height) + VoteCells - 1) / VoteCells;
        int nx = (width + cell - 1) / cell, ny = (height + cell - 1) / cell;
        var counts = new int[_tracks.Length, ny + 1, nx + 1];
        for (var i = 0; i < keypoints.Length; i++)
        {
            if (voted[i] >= 0)
            {
                var cx = Math.Clamp((int)(keypoints[i].Pt.X / cell), 0, nx - 1);
                var cy = Math.Clamp((int)(keypoints[i].Pt.Y / cell), 0, ny - 1);
                counts[voted[i], cy + 1, cx + 1]++;
            }
        }

        var best = new List<(int, int, OpenCvSharp.Rect)>();
        var span = Math.Min(VoteWindow, Math.Min(nx, ny));
        for (var t = 0; t < _tracks.Length; t++)
        {
            // Sums over every window from the table's running sums.
            for (var y = 1; y <= ny; y++)
            {
                for (var x = 1; x <= nx; x++)
                {
                    counts[t, y, x] += counts[t, y - 1, x] + counts[t, y, x - 1] - counts[t, y - 1, x - 1];
                }
            }

            var (top, at) = (0, (0, 0));
            for (var y = span; y <= ny; y++)
            {
                for (var x = span; x <= nx; x++)
                {
                    var n = counts[t, y, x] - counts[t, y - span, x] - counts[t, y, x - span] + counts[t, y - span, x - span];
                    if (n > top)
                    {
                        (top, at) = (n, (x - span, y - span));
                    }
                }
            }

            if (top > 0)
            {
                best.Add((t, top, new OpenCvSharp.Rect(at.Item1 * cell, at.Item2 * cell, span * cell, span * cell)));
            }
        }

        return [.. best.OrderByDescending(b => b.Item2)];
    }

    private static OpenCvSharp.Rect Grow(OpenCvSharp.Rect r, int by, int width, int height) =>
        new OpenCvSharp.Rect(r.X - by, r.Y - by, r.Width + (2 * by), r.Height + (2 * by)).Intersect(new OpenCvSharp.Rect(0, 0, width, height));

    /// <summary>
    /// Where a target's votes lie: around their median, as far as their median deviation says (robust to the
    /// clutter's stray votes); null when they are too few or so scattered that the region is most of the view, as
    /// the votes for a target that is not there are.
    /// </summary>
    private OpenCvSharp.Rect? VotedRegion(KeyPoint[] keypoints, int[] voted, int target, int width, int height, float margin)
    {
        var xs = new List<float>();
        var ys = new List<float>();
        for (var i = 0; i < keypoints.Length; i++)
        {
            if (voted[i] == target)
            {
                xs.Add(keypoints[i].Pt.X);
                ys.Add(keypoints[i].Pt.Y);
            }
        }

        if (xs.Count < Settings.MinVotes)
        {
            return null;
        }

        var (cx, dx) = MedianDeviation(xs);
        var (cy, dy) = MedianDeviation(ys);
        float growX = (SpreadDeviations * dx) + margin, growY = (SpreadDeviations * dy) + margin;
        var region = new OpenCvSharp.Rect((int)(cx - growX), (int)(cy - growY), (int)(2 * growX), (int)(2 * growY))
            .Intersect(new OpenCvSharp.Rect(0, 0, width, height));
        var tooLarge = region.Width * (double)region.Height > width * (double)height * Settings.SecondLookArea;
        return tooLarge || region.Width < 3 * margin || region.Height < 3 * margin ? null : region;
    }

    private static (float Median, float Deviation) MedianDeviation(List<float> values)
    {
        values.Sort();
        var median = values[values.Count / 2];
        var deviations = values.Select(v => Math.Abs(v - median)).Order().ToArray();
        return (median, deviations[deviations.Length / 2]);
    }
}
