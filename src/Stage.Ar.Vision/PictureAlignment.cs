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
    private const int Margin = 16;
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

        // A picture much larger than its view in the frame is halved first, so the warp does not alias.
        var quad = new Point2f[4];
        var corners = new[] { new Point2f(0, 0), new Point2f(picture.Width, 0), new Point2f(picture.Width, picture.Height), new Point2f(0, picture.Height) };
        for (var i = 0; i < 4; i++)
        {
            var p = TargetGeometry.Apply(h, corners[i].X, corners[i].Y);
            quad[i] = new Point2f(p.X, p.Y);
        }

        var shown = Math.Max(Distance(quad[0], quad[1]) + Distance(quad[3], quad[2]), 1) / 2;
        var halvings = 0;
        var width = picture.Width;
        while (halvings < 4 && width >> (halvings + 1) >= shown * 1.5)
        {
            halvings++;
        }

        // Only the part of the frame around the outline is warped and searched: the rest cannot hold the points.
        var frameWidth = frame.Width;
        var frameHeight = frame.Height;
        int x0 = Math.Clamp((int)quad.Min(p => p.X) - Margin, 0, frameWidth), y0 = Math.Clamp((int)quad.Min(p => p.Y) - Margin, 0, frameHeight);
        int x1 = Math.Clamp((int)quad.Max(p => p.X) + Margin, 0, frameWidth), y1 = Math.Clamp((int)quad.Max(p => p.Y) + Margin, 0, frameHeight);
        if (x1 - x0 < 16 || y1 - y0 < 16)
        {
            return null;
        }

        using var small = halvings == 0 ? null : picture.Resize(new Size(width >> halvings, picture.Height >> halvings), 0, 0, InterpolationFlags.Area);
        var source = small ?? picture;
        var f = width / (double)source.Width;
        using var warp = Mat.FromPixelData(3, 3, MatType.CV_64FC1, new[]
        {
            (h[0] - (x0 * h[6])) * f, (h[1] - (x0 * h[7])) * f, h[2] - (x0 * h[8]),
            (h[3] - (y0 * h[6])) * f, (h[4] - (y0 * h[7])) * f, h[5] - (y0 * h[8]),
            h[6] * f, h[7] * f, h[8],
        });
        var area = new OpenCvSharp.Rect(x0, y0, x1 - x0, y1 - y0);
        using var view = new Mat(frame, area);
        using var warped = new Mat();
        Cv2.WarpPerspective(source, warped, warp, area.Size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        using var mask = new Mat(area.Size, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, quad.Select(p => new Point((int)Math.Round(p.X) - x0, (int)Math.Round(p.Y) - y0)).ToArray(), Scalar.All(255));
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
            var moved = Distance(from[i], to[i]);
            var inside = to[i].X >= 0 && to[i].Y >= 0 && to[i].X < area.Width && to[i].Y < area.Height && from[i].X >= 0 && from[i].Y >= 0 && from[i].X < area.Width && from[i].Y < area.Height;
            result[i] = status[i] == 1 && moved < 12 && inside ? new Point2f(to[i].X + x0, to[i].Y + y0) : new Point2f(float.NaN, float.NaN);
        }

        return result;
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

    private static float Distance(Point2f a, Point2f b) => MathF.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));
}
