using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>
/// The last word on a detection's outline: how well the warped picture correlates with the frame over its textured
/// patches (the score the steps of a detection are chosen by), and a homography that correlates better, found by
/// maximising the correlation over the patches that agree (covered parts of the picture left out).
/// </summary>
internal static class OutlinePolish
{
    private const int MinPatches = 6;

    /// <summary>A polished outline whose corners moved further than this share of its width (12 px at least) has slid, not settled.</summary>
    private const float MaxMove = 0.12f;

    /// <summary>
    /// Mean correlation of the warped picture with the frame over the textured patches inside the outline, a patch
    /// that anticorrelates counting as none; 0 when there are none.
    /// </summary>
    public static double Score(WarpedPicture w)
    {
        using var view = new Mat();
        using var picture = new Mat();
        return Patches(w, view, picture, out var sum) is var (count, _) && count > 0 ? sum / count : 0;
    }

    /// <summary>
    /// A homography (picture pixels to the frame's) that correlates better over the agreeing patches, null when that
    /// fails; and the given one's <see cref="Score"/>.
    /// </summary>
    public static (double[]? H, double Score) Polish(WarpedPicture w, double[] h)
    {
        using var view = new Mat();
        using var picture = new Mat();
        var (count, agreeing) = Patches(w, view, picture, out var sum);
        var score = count > 0 ? sum / count : 0;
        return (agreeing.Count < MinPatches ? null : Fit(w, h, view, picture, agreeing), score);
    }

    private static double[]? Fit(WarpedPicture w, double[] h, Mat view, Mat picture, List<Rect> agreeing)
    {
        using var mask = new Mat(w.Area.Size, MatType.CV_8UC1, Scalar.All(0));
        foreach (var cell in agreeing)
        {
            mask[cell].SetTo(Scalar.All(255));
        }

        // The warped picture fades to black at the outline: its edge is no texture of the picture's.
        using var inside = new Mat();
        Cv2.Erode(w.Mask, inside, null, iterations: 3);
        Cv2.BitwiseAnd(mask, inside, mask);
        using var smeared = MotionSmear.Matching(picture, view, mask);
        if (PictureFit.Fit(smeared ?? picture, view, mask) is not { } m)
        {
            return null;
        }

        // The fit maps the area's pixels to the area's: H' = T(o) W T(-o) H.
        var (ox, oy) = ((double)w.Area.X, (double)w.Area.Y);
        var shift = new double[] { 1, 0, -ox, 0, 1, -oy, 0, 0, 1 };
        var back = new double[] { 1, 0, ox, 0, 1, oy, 0, 0, 1 };
        var polished = HomographyMath.Multiply(back, HomographyMath.Multiply(m, HomographyMath.Multiply(shift, h)));
        if (HomographyMath.Invert(h) is not { } inverse)
        {
            return null;
        }

        var moved = w.Quad.Max(q => WarpedPicture.Distance(q, TargetGeometry.Apply(polished, TargetGeometry.Apply(inverse, q))));
        return moved <= Math.Max(12, MaxMove * w.Shown) && float.IsFinite(moved) ? polished : null;
    }

    /// <summary>Blurs both sides as the check does and counts the textured patches inside the outline, with those that agree.</summary>
    private static (int Count, List<Rect> Agreeing) Patches(WarpedPicture w, Mat view, Mat picture, out double sum)
    {
        var side = Math.Clamp((int)(w.Shown / PictureAgreement.Across), 8, 32);
        Cv2.GaussianBlur(w.View, view, new Size(5, 5), 1.2);
        Cv2.GaussianBlur(w.Warped, picture, new Size(5, 5), 1.2);
        ReadOnlySpan<byte> f = view.AsSpan<byte>(), p = picture.AsSpan<byte>(), mk = w.Mask.AsSpan<byte>();
        var stride = w.Area.Width;
        var agreeing = new List<Rect>();
        var count = 0;
        sum = 0;
        for (var y = 0; y + side <= w.Area.Height; y += side)
        {
            for (var x = 0; x + side <= w.Area.Width; x += side)
            {
                if (PictureAgreement.Correlation(f, p, mk, stride, x, y, side) is not var (c, _, _))
                {
                    continue;
                }

                count++;
                sum += Math.Max(c, 0);
                if (c >= PictureAgreement.PatchCorrelation)
                {
                    agreeing.Add(new Rect(x, y, side, side));
                }
            }
        }

        return (count, agreeing);
    }
}
