using System.Numerics;
using OpenCvSharp;
using Stage.Ar.Vision;

namespace Stage.Ar.Bench;

/// <summary>
/// The plain pipeline ours is compared with: ORB on the frame, brute-force k=2 matching with the ratio test against
/// every target, RANSAC on the best-voted target, its outline from the raw homography.
/// </summary>
public sealed class ReferencePipeline : IDisposable
{
    private readonly IReadOnlyList<TargetFeatures?> _features;
    private readonly ORB _orb;
    private readonly BFMatcher _matcher = new(NormTypes.Hamming);
    private readonly ThreadLocal<BFMatcher> _matchers = new(() => new BFMatcher(NormTypes.Hamming), trackAllValues: true);
    private readonly Mat[] _descriptors;
    private readonly double _ransacPixels;

    /// <summary>Over the dataset's own features (1,000 ORB features on the frame, RANSAC 4 px).</summary>
    public ReferencePipeline(IReadOnlyList<TargetFeatures?> features, int frameFeatures = 1000, double ransacPixels = 4)
    {
        _features = features;
        _orb = ORB.Create(frameFeatures);
        _ransacPixels = ransacPixels;
        _descriptors = features.Select(f => Mat.FromPixelData(f!.Count, 32, MatType.CV_8UC1, f.Descriptors)).ToArray();
    }

    /// <summary>
    /// The textbook form: its own ORB (that many features, OpenCV's defaults otherwise) on each target picture at its
    /// full size as on the frame.
    /// </summary>
    public static ReferencePipeline Plain(IEnumerable<Mat> grayPictures, int features = 3000, double ransacPixels = 3)
    {
        using var orb = ORB.Create(features);
        var own = grayPictures.Select(TargetFeatures? (picture) =>
        {
            using var desc = new Mat();
            orb.DetectAndCompute(picture, null, out var keypoints, desc);
            var bytes = new byte[keypoints.Length * TargetFeatures.DescriptorBytes];
            if (bytes.Length > 0)
            {
                System.Runtime.InteropServices.Marshal.Copy(desc.Data, bytes, 0, bytes.Length);
            }

            return new TargetFeatures(picture.Width, picture.Height, [.. keypoints.SelectMany(k => new[] { k.Pt.X, k.Pt.Y })], bytes);
        }).ToArray();
        return new ReferencePipeline(own, features, ransacPixels);
    }

    /// <summary>
    /// The best-voted target and its outline (null without a homography). Parallel matches the targets on several
    /// threads; the answer is the same, only the wall time differs.
    /// </summary>
    public (int Target, Vector2[]? Corners) Find(CameraFrame frame, bool parallel = false)
    {
        var m = Match(frame, parallel);
        return (m.Target, m.Corners);
    }

    /// <summary>As <see cref="Find"/>, with the frame's keypoints, the ratio-test pairs and the RANSAC inliers behind it.</summary>
    public ReferenceMatch Match(CameraFrame frame, bool parallel = false)
    {
        using var rgba = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC4, frame.Pixels!);
        using var gray = new Mat();
        Cv2.CvtColor(rgba, gray, ColorConversionCodes.RGBA2GRAY);
        using var desc = new Mat();
        _orb.DetectAndCompute(gray, null, out var keypoints, desc);
        var pairs = new List<(Point2f, Point2f)>[_descriptors.Length];
        if (parallel)
        {
            Parallel.For(0, _descriptors.Length, t => pairs[t] = Pairs(_matchers.Value!, desc, keypoints, t));
        }
        else
        {
            for (var t = 0; t < _descriptors.Length; t++)
            {
                pairs[t] = Pairs(_matcher, desc, keypoints, t);
            }
        }

        int best = -1, bestCount = 0;
        for (var t = 0; t < pairs.Length; t++)
        {
            if (pairs[t].Count > bestCount)
            {
                (best, bestCount) = (t, pairs[t].Count);
            }
        }

        if (best < 0 || bestCount < 4)
        {
            return new ReferenceMatch(-1, null, keypoints.Length, bestCount, 0);
        }

        var bestPairs = pairs[best];
        using var src = Mat.FromArray(bestPairs.Select(p => p.Item1).ToArray());
        using var dst = Mat.FromArray(bestPairs.Select(p => p.Item2).ToArray());
        using var inliers = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, _ransacPixels, inliers);
        if (h.Empty())
        {
            return new ReferenceMatch(best, null, keypoints.Length, bestCount, 0);
        }

        var picture = _features[best]!;
        var corners = Cv2.PerspectiveTransform(
            [new Point2f(0, 0), new Point2f(picture.PictureWidth, 0), new Point2f(picture.PictureWidth, picture.PictureHeight), new Point2f(0, picture.PictureHeight)], h);
        return new ReferenceMatch(best, [.. corners.Select(c => new Vector2(c.X, c.Y))], keypoints.Length, bestCount, Cv2.CountNonZero(inliers));
    }

    private List<(Point2f, Point2f)> Pairs(BFMatcher matcher, Mat desc, KeyPoint[] keypoints, int t)
    {
        var pairs = new List<(Point2f, Point2f)>();
        if (desc.Empty())
        {
            return pairs;
        }

        foreach (var m in matcher.KnnMatch(desc, _descriptors[t], 2))
        {
            if (m.Length == 2 && m[0].Distance < 0.8f * m[1].Distance)
            {
                var f = _features[t]!;
                pairs.Add((new Point2f(f.Points[2 * m[0].TrainIdx], f.Points[(2 * m[0].TrainIdx) + 1]), keypoints[m[0].QueryIdx].Pt));
            }
        }

        return pairs;
    }

    public void Dispose()
    {
        _orb.Dispose();
        _matcher.Dispose();
        foreach (var m in _matchers.Values)
        {
            m.Dispose();
        }

        _matchers.Dispose();
        foreach (var d in _descriptors)
        {
            d.Dispose();
        }
    }
}
