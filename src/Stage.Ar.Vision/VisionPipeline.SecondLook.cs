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


    /// <summary>
    /// The frame's keypoints and packed descriptors with those of the regions the best candidates' votes point to
    /// detected again, each with a budget of its own, in place of the ones there: the frame's budget spread over the
    /// whole view leaves a target on clutter, or a small one, only a few. Fine: the keypoints are the finer
    /// pass's, from the frame at twice its size.
    /// </summary>
    private (KeyPoint[] Keypoints, ulong[] Queries) SecondLook(Mat image, KeyPoint[] keypoints, ulong[] queries, int[] voted, int[] votes, int[] candidates, bool fine)
    {
        var margin = (GridKeypoints.Edge / (fine ? 2f : 1f)) + 4;
        var regions = candidates.Take(Settings.SecondLooks)
            .Where(t => votes[t] < Settings.SecondLookVotes)
            .Select(t => VotedRegion(keypoints, voted, t, image.Width, image.Height, margin))
            .OfType<OpenCvSharp.Rect>()
            .ToList();
        foreach (var region in regions)
        {
            using var crop = new Mat(image, region);
            var (more, descriptors) = fine ? _extractor.FromFrameFine(crop, Settings.SecondLookKeypoints) : _extractor.FromFrame(crop, max: Settings.SecondLookKeypoints);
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

        return (keypoints, queries);
    }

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
