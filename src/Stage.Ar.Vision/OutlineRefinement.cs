using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>
/// Moves an outline that is a little off to where the picture is: each textured patch of the warped picture is
/// looked for around its place in the frame, and a homography is fitted to where the patches are found. The
/// keypoints' fit can be pulled a dozen pixels off by a few wrong matches or by extrapolating from one part of the
/// picture, too far for the alignment's optical flow; the patches are found that far and over the whole picture.
/// </summary>
internal static class OutlineRefinement
{
    /// <summary>Patches looked for, at most (spread over the outline).</summary>
    private const int MaxPatches = 48;

    private const int MinFound = 8;

    private const double FoundCorrelation = 0.8;

    /// <summary>How much better a patch's best place must be than its next best.</summary>
    private const double UniqueMargin = 0.1;

    /// <summary>A better-fitting homography (picture pixels to the frame's), or null when too few patches are found.</summary>
    public static double[]? Refit(WarpedPicture w, double[] h, Mat frame)
    {
        if (HomographyMath.Invert(h) is not { } inverse)
        {
            return null;
        }

        var side = Math.Clamp((int)(w.Shown / 10), 8, 32);
        var reach = Math.Clamp(side * 3 / 4, 8, 24);
        using var picture = new Mat();
        Cv2.GaussianBlur(w.Warped, picture, new Size(5, 5), 1.2);
        var cells = new List<Rect>();
        var mask = w.Mask;
        for (var y = 0; y + side <= w.Area.Height; y += side)
        {
            for (var x = 0; x + side <= w.Area.Width; x += side)
            {
                var cell = new Rect(x, y, side, side);
                using var m = new Mat(mask, cell);
                if (Cv2.CountNonZero(m) < side * side)
                {
                    continue;
                }

                using var p = new Mat(picture, cell);
                Cv2.MeanStdDev(p, out _, out var spread);
                if (spread.Val0 >= 6)
                {
                    cells.Add(cell);
                }
            }
        }

        var step = Math.Max(1, (cells.Count + MaxPatches - 1) / MaxPatches);
        var from = new List<Point2f>();
        var to = new List<Point2f>();
        var bounds = new Rect(0, 0, frame.Width, frame.Height);
        using var scores = new Mat();
        for (var i = 0; i < cells.Count; i += step)
        {
            var cell = cells[i];
            var around = new Rect(w.Area.X + cell.X - reach, w.Area.Y + cell.Y - reach, side + (2 * reach), side + (2 * reach)).Intersect(bounds);
            if (around.Width < side + 2 || around.Height < side + 2)
            {
                continue;
            }

            using var window = new Mat(frame, around);
            using var blurred = new Mat();
            Cv2.GaussianBlur(window, blurred, new Size(5, 5), 1.2);
            using var p = new Mat(picture, cell);
            Cv2.MatchTemplate(blurred, p, scores, TemplateMatchModes.CCoeffNormed);
            Cv2.MinMaxLoc(scores, out _, out var best, out _, out var at);
            if (best < FoundCorrelation || !Alone(scores, at, best, side / 2))
            {
                continue;
            }

            var cx = w.Area.X + cell.X + (side / 2f);
            var cy = w.Area.Y + cell.Y + (side / 2f);
            from.Add(TargetGeometry.Apply(inverse, new Point2f(cx, cy)));
            to.Add(new Point2f(around.X + at.X + (side / 2f), around.Y + at.Y + (side / 2f)));
        }

        if (from.Count < MinFound)
        {
            return null;
        }

        using var src = Mat.FromArray(from.ToArray());
        using var dst = Mat.FromArray(to.ToArray());
        using var inliers = new Mat();
        using var fit = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 2.5, inliers, 500, 0.995);
        if (fit.Empty() || Cv2.CountNonZero(inliers) < MinFound)
        {
            return null;
        }

        fit.GetArray(out double[] values);

        // The patches were found at most a reach away: corners moved much further are extrapolated from a few of
        // them, not found.
        return w.Quad.Max(q => WarpedPicture.Distance(q, TargetGeometry.Apply(values, TargetGeometry.Apply(inverse, q)))) <= 1.5 * reach ? values : null;
    }

    /// <summary>
    /// Whether a patch's best place is clearly better than any other half a patch or more away: repeated texture
    /// and long edges are found as well in the wrong place.
    /// </summary>
    private static bool Alone(Mat scores, Point at, double best, int radius)
    {
        using var rest = scores.Clone();
        Cv2.Circle(rest, at, radius, Scalar.All(-1), -1);
        Cv2.MinMaxLoc(rest, out double _, out double second);
        return best - second >= UniqueMargin;
    }
}
