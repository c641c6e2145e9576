using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>
/// Sharpens a homography found from keypoint matches by aligning the target's own picture with the frame: the
/// picture is warped into the frame by the homography, brought to the frame's brightness there, and optical flow
/// from the warped picture to the frame moves each point to where it really is. A keypoint is placed only to within
/// its pyramid level's pixel, so the matched outline can be a few pixels off at the corners; the aligned one is not,
/// and, being measured against the picture rather than the last frame, it does not drift.
/// </summary>
internal sealed class PictureAlignment : IDisposable
{
    private static readonly Size Window = new(15, 15);

    private readonly Func<int, Mat?> _load;
    private readonly Dictionary<int, Mat?> _pictures = new();

    /// <param name="load">A target's picture in grayscale, at the size its features were measured in; null when there is none.</param>
    public PictureAlignment(Func<int, Mat?> load) => _load = load;

    /// <summary>
    /// The picture points' true places in the frame, starting from the homography's; null when the target has no
    /// picture or the alignment failed. Points that did not align come back as NaN.
    /// </summary>
    public Point2f[]? Align(int target, double[] h, Mat frame, Point2f[] picturePoints)
    {
        if (picturePoints.Length == 0 || Picture(target) is not { } picture)
        {
            return null;
        }

        using var w = WarpedPicture.Create(picture, h, frame);
        if (w is null)
        {
            return null;
        }

        var (area, view, warped, mask) = (w.Area, w.View, w.Warped, w.Mask);
        int x0 = area.X, y0 = area.Y;
        Cv2.MeanStdDev(view, out var frameMean, out var frameSpread, mask);
        Cv2.MeanStdDev(warped, out var pictureMean, out var pictureSpread, mask);
        if (pictureSpread.Val0 < 1 || frameSpread.Val0 < 1)
        {
            return null;
        }

        // Flow assumes equal brightness; the picture is lit however the wall is.
        var gain = frameSpread.Val0 / pictureSpread.Val0;
        warped.ConvertTo(warped, -1, gain, frameMean.Val0 - (gain * pictureMean.Val0));
        var from = picturePoints.Select(p => TargetGeometry.Apply(h, p) - new Point2f(x0, y0)).ToArray();
        var to = Array.Empty<Point2f>();
        var criteria = new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 30, 0.01);
        Cv2.CalcOpticalFlowPyrLK(warped, view, from, ref to, out var status, out _, Window, 1, criteria, OpticalFlowFlags.None, 1e-4);
        var result = new Point2f[from.Length];
        for (var i = 0; i < from.Length; i++)
        {
            var moved = WarpedPicture.Distance(from[i], to[i]);
            var inside = to[i].X >= 0 && to[i].Y >= 0 && to[i].X < area.Width && to[i].Y < area.Height && from[i].X >= 0 && from[i].Y >= 0 && from[i].X < area.Width && from[i].Y < area.Height;
            result[i] = status[i] == 1 && moved < 12 && inside ? new Point2f(to[i].X + x0, to[i].Y + y0) : new Point2f(float.NaN, float.NaN);
        }

        return result;
    }

    /// <summary>How well the picture, warped by the homography, agrees with the frame; null when the target has no picture.</summary>
    public PictureAgreement? Check(int target, double[] h, Mat frame)
    {
        if (Picture(target) is not { } picture)
        {
            return null;
        }

        using var w = WarpedPicture.Create(picture, h, frame);
        return w is null ? PictureAgreement.None : PictureAgreement.Measure(w, h, picture.Width, picture.Height, frame);
    }

    /// <summary>
    /// How well the picture, warped by the homography and smeared as the frame is, agrees with the frame; null
    /// without a picture or when the frame shows no smear there. A sharp picture against a smeared frame agrees on
    /// few patches even where it is right.
    /// </summary>
    public PictureAgreement? CheckSmeared(int target, double[] h, Mat frame)
    {
        if (Picture(target) is not { } picture)
        {
            return null;
        }

        using var w = WarpedPicture.Create(picture, h, frame);
        if (w is null)
        {
            return null;
        }

        // The smear is measured on the outline's inside: its dark surround is no part of the picture.
        using var inside = new Mat();
        Cv2.Erode(w.Mask, inside, null, iterations: 3);
        using var smeared = MotionSmear.Matching(w.Warped, w.View, inside, out var length);
        if (smeared is null)
        {
            return null;
        }

        // Patches within half the smear of the outline took in its dark surround: they are left out.
        using var kept = new Mat();
        using var shape = Cv2.GetStructuringElement(MorphShapes.Ellipse, new Size(length + 1, length + 1));
        Cv2.Erode(w.Mask, kept, shape);
        smeared.CopyTo(w.Warped);
        kept.CopyTo(w.Mask);
        return PictureAgreement.Measure(w, h, picture.Width, picture.Height, frame);
    }

    /// <summary>How well the picture, warped by the homography, correlates with the frame (see <see cref="OutlinePolish.Score"/>); 0 without a picture.</summary>
    public double Score(int target, double[] h, Mat frame)
    {
        if (Picture(target) is not { } picture)
        {
            return 0;
        }

        using var w = WarpedPicture.Create(picture, h, frame);
        return w is null ? 0 : OutlinePolish.Score(w);
    }

    /// <summary>The outline settled where the picture correlates best with the frame (null when that fails), and the given outline's score.</summary>
    public (double[]? H, double Score) Polish(int target, double[] h, Mat frame)
    {
        if (Picture(target) is not { } picture)
        {
            return (null, 0);
        }

        using var w = WarpedPicture.Create(picture, h, frame);
        return w is null ? (null, 0) : OutlinePolish.Polish(w, h);
    }

    /// <summary>The outline moved to where the picture's patches are found around it; null when too few are.</summary>
    public double[]? Refine(int target, double[] h, Mat frame)
    {
        if (Picture(target) is not { } picture)
        {
            return null;
        }

        using var w = WarpedPicture.Create(picture, h, frame);
        return w is null ? null : OutlineRefinement.Refit(w, h, frame);
    }

    public void Dispose()
    {
        foreach (var p in _pictures.Values)
        {
            p?.Dispose();
        }

        _pictures.Clear();
    }

    /// <summary>A target's picture, loaded once; null when it has none.</summary>
    public Mat? Picture(int target)
    {
        if (!_pictures.TryGetValue(target, out var picture))
        {
            picture = _load(target);
            _pictures[target] = picture is not null && !picture.Empty() ? picture : null;
        }

        return picture;
    }
}
