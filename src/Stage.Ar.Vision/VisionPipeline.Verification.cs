using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>A voted target's detection: matched, fitted, aligned with its picture and checked against it before it is reported.</summary>
public sealed partial class VisionPipeline
{
    /// <summary>
    /// Matches the target's descriptors against the frame's, fits a homography (USAC: a false candidate costs a
    /// fraction of a millisecond, not the full iteration count), sharpens it against the picture and, when the
    /// picture confirms it, starts following the target. Whether it was found.
    /// </summary>
    private bool Confirm(int t, ulong[] queries, KeyPoint[] keypoints, Mat gray)
    {
        var matches = _index.MatchWithin(t, queries, Settings.MaxMatchDistance, Settings.MatchRatio, Seen(t, keypoints));
        if (matches.Count < Settings.MinInliers)
        {
            return false;
        }

        var f = _features[t]!;
        var picture = matches.Select(v => new Point2f(f.Points[2 * v.Keypoint], f.Points[(2 * v.Keypoint) + 1])).ToList();
        var frame = matches.Select(v => keypoints[v.Query].Pt).ToList();
        var (h, inliers) = Homography(picture, frame, Settings.RansacPixels, HomographyMethods.USAC_ACCURATE);
        if (h is null || inliers.Count < Settings.MinInliers || !SaneOutline(_tracks[t].Target, h, gray.Width, gray.Height))
        {
            return false;
        }

        var keep = Finest(inliers, i => keypoints[matches[i].Query].Octave, Settings.MaxTrackedPoints);
        var (from, to, aligned) = Sharpen(t, h, gray, keep.Select(i => picture[i]).ToArray());

        // The matched points bunch where the keypoints were; aligned again over points spread across the whole
        // picture, the far corners are no longer extrapolated from them.
        if (!ReferenceEquals(aligned, h) && Sharpen(t, aligned, gray, SpreadPoints(f)) is var again && !ReferenceEquals(again.H, aligned))
        {
            (from, to, aligned) = again;
        }

        if (!Verified(t, aligned, gray))
        {
            return false;
        }

        var track = _tracks[t];
        track.Follow(from, to);
        track.StartPoints = from.Length;
        track.NeedsRefresh = false;
        track.LastHomography = aligned;
        track.Motion = null;
        return true;
    }

    /// <summary>
    /// Whether the picture, warped into the frame by the detection's homography, is what the frame shows there.
    /// Without the target's picture there is nothing to check against and the keypoints' fit is taken as it is.
    /// </summary>
    private bool Verified(int target, double[] h, Mat gray)
    {
        if (_alignment?.Check(target, h, gray) is not { } agreement)
        {
            return true;
        }

        return agreement.Confirms(Settings);
    }

    /// <summary>
    /// At most max of the indices, those found on the finest pyramid levels first: a keypoint of a coarse level is
    /// placed only to within that level's pixel, and followed points keep whatever error they start with.
    /// </summary>
    private static List<int> Finest(List<int> indices, Func<int, int> octave, int max) =>
        indices.Count <= max ? indices : indices.OrderBy(octave).ThenBy(i => i).Take(max).Order().ToList();
}
