using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>
/// A target's picture warped into the frame by a homography, over the part of the frame around its outline only,
/// with the outline's mask. A picture much larger than its view in the frame is halved first, so the warp does not
/// alias.
/// </summary>
internal sealed class WarpedPicture : IDisposable
{
    private const int Margin = 16;

    private WarpedPicture(OpenCvSharp.Rect area, Point2f[] quad, Mat view, Mat warped, Mat mask)
    {
        Area = area;
        Quad = quad;
        View = view;
        Warped = warped;
        Mask = mask;
    }

    /// <summary>The part of the frame searched, in frame pixels.</summary>
    public OpenCvSharp.Rect Area { get; }

    /// <summary>The picture's corners in the frame.</summary>
    public Point2f[] Quad { get; }

    /// <summary>The frame's pixels over the area (a view into the frame).</summary>
    public Mat View { get; }

    /// <summary>The picture as the homography shows it over the area; 0 outside the outline.</summary>
    public Mat Warped { get; }

    /// <summary>255 inside the outline.</summary>
    public Mat Mask { get; }

    /// <summary>The outline's mean width in the frame.</summary>
    public float Shown => Math.Max((Distance(Quad[0], Quad[1]) + Distance(Quad[3], Quad[2])) / 2, 1);

    /// <summary>Null when the outline leaves too little of itself in the frame.</summary>
    public static WarpedPicture? Create(Mat picture, double[] h, Mat frame)
    {
        var quad = new Point2f[4];
        var corners = new[] { new Point2f(0, 0), new Point2f(picture.Width, 0), new Point2f(picture.Width, picture.Height), new Point2f(0, picture.Height) };
        for (var i = 0; i < 4; i++)
        {
            var p = TargetGeometry.Apply(h, corners[i].X, corners[i].Y);
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y))
            {
                return null;
            }

            quad[i] = new Point2f(p.X, p.Y);
        }

        var shown = Math.Max(Distance(quad[0], quad[1]) + Distance(quad[3], quad[2]), 1) / 2;
        var halvings = 0;
        var width = picture.Width;
        while (halvings < 4 && width >> (halvings + 1) >= shown * 1.5)
        {
            halvings++;
        }

        int x0 = Math.Clamp((int)quad.Min(p => p.X) - Margin, 0, frame.Width), y0 = Math.Clamp((int)quad.Min(p => p.Y) - Margin, 0, frame.Height);
        int x1 = Math.Clamp((int)quad.Max(p => p.X) + Margin, 0, frame.Width), y1 = Math.Clamp((int)quad.Max(p => p.Y) + Margin, 0, frame.Height);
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
        var warped = new Mat();
        Cv2.WarpPerspective(source, warped, warp, area.Size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        var mask = new Mat(area.Size, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, quad.Select(p => new Point((int)Math.Round(p.X) - x0, (int)Math.Round(p.Y) - y0)).ToArray(), Scalar.All(255));
        return new WarpedPicture(area, quad, new Mat(frame, area), warped, mask);
    }

    public static float Distance(Point2f a, Point2f b) => MathF.Sqrt(((a.X - b.X) * (a.X - b.X)) + ((a.Y - b.Y) * (a.Y - b.Y)));

    public void Dispose()
    {
        View.Dispose();
        Warped.Dispose();
        Mask.Dispose();
    }
}
