using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>
/// The focal length of a camera nobody calibrated, learnt from the homographies of the flat pictures it sees.
/// Pixels are taken as square and the principal point as centred; then the homography of a tilted picture gives two
/// equations in 1/f² (the picture's two axes are at right angles and equally long in the world), solved in closed
/// form. How far that answer moves when the picture's corners move by a pixel says how far the view can be
/// trusted: a picture seen face on does not show the focal length at all. The first confident views are combined
/// around their weighted median, each weighted by that trust; a view is taken only when the picture moved since
/// the views before (a still camera would otherwise vouch for its one view many times over); after
/// <see cref="MaxViews"/> the estimate stays put, so poses do not creep with it.
/// </summary>
public sealed class FocalEstimate
{
    public const int MaxViews = 12;

    /// <summary>Corner error of a detection taken for the trust of a view (frame pixels).</summary>
    private const double CornerPixels = 2.0;

    /// <summary>A view whose answer moves more than this share with its corners is left out: it says next to nothing.</summary>
    private const double MaxViewSpread = 0.25;

    /// <summary>
    /// The combined answer is used once its spread is under this share: then it is nearer than the assumed field of
    /// view, and a view that leaves the focal length that loose also leaves the pose's outline insensitive to it.
    /// </summary>
    private const double ReadySpread = 0.1;

    /// <summary>A view whose corners are all this near those of a view already taken (a share of the frame's width) adds nothing.</summary>
    private const double MinMove = 0.02;

    /// <summary>Views further from the median than their own spread allows, plus this share, are outliers.</summary>
    private const double Slack = 0.02;

    /// <summary>Horizontal fields of view from about 10 to 120 degrees.</summary>
    private const double MinFocalPerWidth = 0.29;
    private const double MaxFocalPerWidth = 5.7;

    private readonly List<FocalView> _views = [];
    private readonly List<Point2f[]> _seen = [];

    /// <summary>The focal length in frame pixels, or null while the views seen so far do not fix it.</summary>
    public double? Focal { get; private set; }

    /// <summary>The combined answer's expected error, as a share of it (infinity before any view).</summary>
    public double Spread { get; private set; } = double.PositiveInfinity;

    /// <summary>Views taken so far.</summary>
    public int Views => _views.Count;

    public bool IsSettled => _views.Count >= MaxViews;

    public void Reset()
    {
        _views.Clear();
        _seen.Clear();
        Focal = null;
        Spread = double.PositiveInfinity;
    }

    /// <summary>
    /// Takes one detection's homography (picture pixels to frame pixels, row-major) of a picture of the given pixel
    /// and physical size, in frames of the given size. False when the view was not taken: the estimate is settled,
    /// the picture is where it was in a view already taken, or the view does not show the focal length well enough.
    /// </summary>
    public bool Add(double[] h, int pictureWidth, int pictureHeight, double width, double height, int frameWidth, int frameHeight)
    {
        ArgumentNullException.ThrowIfNull(h);
        if (IsSettled || h.Length != 9)
        {
            return false;
        }

        var corners = Corners(h, pictureWidth, pictureHeight);
        var near = MinMove * frameWidth;
        if (_seen.Any(c => Enumerable.Range(0, 4).All(i => Distance(c[i], corners[i]) < near))
            || View(h, pictureWidth, pictureHeight, width, height, frameWidth, frameHeight) is not { } view)
        {
            return false;
        }

        _views.Add(view);
        _seen.Add(corners);
        Combine();
        return true;
    }

    /// <summary>
    /// One view's focal length and its spread (a share of it), or null when the view does not show it: seen face
    /// on, too small, or with no focal length in the plausible range.
    /// </summary>
    public static FocalView? View(double[] h, int pictureWidth, int pictureHeight, double width, double height, int frameWidth, int frameHeight)
    {
        ArgumentNullException.ThrowIfNull(h);
        if (h.Length != 9 || pictureWidth <= 0 || pictureHeight <= 0 || !(width > 0) || !(height > 0) || frameWidth <= 0 || frameHeight <= 0)
        {
            return null;
        }

        // Picture pixels need not be square on the wall; only the ratio of the two axes' scales matters.
        var aspect = (pictureHeight / height) / (pictureWidth / width);
        double cx = frameWidth * 0.5, cy = frameHeight * 0.5;
        if (Solve(h, aspect, cx, cy) is not { } focal || focal < MinFocalPerWidth * frameWidth || focal > MaxFocalPerWidth * frameWidth)
        {
            return null;
        }

        // Every corner coordinate moved by one pixel in turn: how far the answer goes is the view's trust.
        var picture = PictureCorners(pictureWidth, pictureHeight);
        var corners = Corners(h, pictureWidth, pictureHeight);
        var sum = 0.0;
        for (var k = 0; k < 8; k++)
        {
            var moved = (Point2f[])corners.Clone();
            moved[k / 2] += k % 2 == 0 ? new Point2f(1, 0) : new Point2f(0, 1);
            using var m = Cv2.GetPerspectiveTransform(picture, moved);
            m.GetArray(out double[] hm);
            if (Solve(hm, aspect, cx, cy) is not { } f)
            {
                return null;
            }

            sum += (f - focal) * (f - focal);
        }

        var spread = Math.Sqrt(sum) * CornerPixels / focal;
        return spread <= MaxViewSpread ? new FocalView(focal, spread) : null;
    }

    /// <summary>
    /// The focal length that makes the picture's axes perpendicular and equally long, least squares over the two
    /// equations in 1/f²; null when there is none (no tilt, or no positive answer).
    /// </summary>
    internal static double? Solve(double[] h, double aspect, double cx, double cy)
    {
        // Columns of the homography from the wall (metres up to one scale) to frame pixels about the principal point.
        double a1 = h[0] - (cx * h[6]), b1 = h[3] - (cy * h[6]), c1 = h[6];
        double a2 = (h[1] - (cx * h[7])) * aspect, b2 = (h[4] - (cy * h[7])) * aspect, c2 = h[7] * aspect;

        // Scaled to numbers of one size: frame pixels over a thousand, and the columns to unit length.
        const double unit = 1e-3;
        a1 *= unit;
        b1 *= unit;
        a2 *= unit;
        b2 *= unit;
        var norm = Math.Sqrt((a1 * a1) + (b1 * b1) + (a2 * a2) + (b2 * b2));
        if (!(norm > 0) || !double.IsFinite(norm))
        {
            return null;
        }

        a1 /= norm;
        b1 /= norm;
        a2 /= norm;
        b2 /= norm;
        c1 /= norm;
        c2 /= norm;

        // (a1 a2 + b1 b2) x + c1 c2 = 0 and (a1² + b1² - a2² - b2²) x + c1² - c2² = 0, x = 1 / (unit f)².
        var p1 = (a1 * a2) + (b1 * b2);
        var q1 = c1 * c2;
        var p2 = (a1 * a1) + (b1 * b1) - (a2 * a2) - (b2 * b2);
        var q2 = (c1 * c1) - (c2 * c2);
        var denominator = (p1 * p1) + (p2 * p2);
        if (!(denominator > 1e-18))
        {
            return null;
        }

        var x = -((p1 * q1) + (p2 * q2)) / denominator;
        return x > 0 && double.IsFinite(x) ? 1 / (unit * Math.Sqrt(x)) : null;
    }

    private static Point2f[] PictureCorners(int width, int height) => [new(0, 0), new(width, 0), new(width, height), new(0, height)];

    private static Point2f[] Corners(double[] h, int width, int height) => PictureCorners(width, height).Select(p => TargetGeometry.Apply(h, p)).ToArray();

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));

    private void Combine()
    {
        var median = WeightedMedian();
        double weights = 0, sum = 0;
        foreach (var v in _views)
        {
            if (Math.Abs((v.Focal / median) - 1) <= (3 * v.Spread) + Slack)
            {
                var w = 1 / (v.Spread * v.Spread);
                weights += w;
                sum += w * v.Focal;
            }
        }

        Spread = weights > 0 ? 1 / Math.Sqrt(weights) : double.PositiveInfinity;
        Focal = Spread <= ReadySpread ? sum / weights : null;
    }

    private double WeightedMedian()
    {
        var sorted = _views.OrderBy(v => v.Focal).ToArray();
        var total = sorted.Sum(v => 1 / (v.Spread * v.Spread));
        var run = 0.0;
        foreach (var v in sorted)
        {
            run += 1 / (v.Spread * v.Spread);
            if (run >= total * 0.5)
            {
                return v.Focal;
            }
        }

        return sorted[^1].Focal;
    }
}
