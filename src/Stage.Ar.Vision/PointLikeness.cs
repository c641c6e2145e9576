using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>
/// How much the frame around each followed point still looks like the target's picture there: the normalised
/// cross-correlation of a small patch of the frame with the picture seen through the current homography. Flow
/// and a fit only say that points move together; a point that slid onto a passer-by moves with its neighbours on
/// the passer-by just as well, but it no longer shows the picture. The correlation ignores brightness and
/// contrast, so a change of light does not count against a point.
/// </summary>
internal sealed class PointLikeness
{
    /// <summary>Patch half-size in processing pixels (a 9 x 9 patch): about the flow window, small enough to sit on one side of an edge.</summary>
    private const int Radius = 4;
    private const int Side = (2 * Radius) + 1;
    private const int MaxLevels = 5;

    /// <summary>A patch this flat (grey-level spread) shows nothing to compare.</summary>
    private const double FlatSpread = 2.5;

    private readonly Func<int, Mat?> _picture;
    private readonly Dictionary<int, Level[]?> _pyramids = new();
    private byte[] _frame = [];
    private Mat? _pending;
    private int _width;
    private int _height;

    /// <param name="picture">A target's picture in grayscale at the size its points are measured in; null when there is none.</param>
    public PointLikeness(Func<int, Mat?> picture) => _picture = picture;

    /// <summary>Takes the frame the next scores are measured in (processing size, grayscale; kept alive by the caller until the next).</summary>
    public void SetFrame(Mat gray) => _pending = gray;

    /// <summary>Copies the frame's pixels the first time a score needs them.</summary>
    private void Load(Mat gray)
    {
        _pending = null;
        _width = gray.Width;
        _height = gray.Height;
        var length = _width * _height;
        if (_frame.Length != length)
        {
            _frame = new byte[length];
        }

        using var continuous = gray.IsContinuous() ? null : gray.Clone();
        Marshal.Copy((continuous ?? gray).Data, _frame, 0, length);
    }

    /// <summary>
    /// Each point's correlation (-1 to 1) with the picture under h (picture pixels to processing pixels); null
    /// when the target has no picture or h cannot be inverted. A point whose patch leaves the frame or the picture
    /// scores NaN: there is nothing to judge it on.
    /// </summary>
    public float[]? Score(int target, double[] h, IReadOnlyList<Point2f> points)
    {
        if (_pending is { } pending)
        {
            Load(pending);
        }

        if (_width == 0 || Pyramid(target) is not { } pyramid || HomographyMath.Invert(h) is not { } back)
        {
            return null;
        }

        var scores = new float[points.Count];
        Span<float> a = stackalloc float[Side * Side];
        Span<float> b = stackalloc float[Side * Side];
        for (var i = 0; i < points.Count; i++)
        {
            scores[i] = ScoreOne(pyramid, back, points[i], a, b);
        }

        return scores;
    }

    private float ScoreOne(Level[] pyramid, double[] back, Point2f p, Span<float> a, Span<float> b)
    {
        var cx = (int)MathF.Round(p.X);
        var cy = (int)MathF.Round(p.Y);
        if (cx - Radius < 0 || cy - Radius < 0 || cx + Radius >= _width || cy + Radius >= _height)
        {
            return float.NaN;
        }

        // The picture around the point's place, as a local affine map of frame offsets to picture pixels: over a
        // 9-pixel patch the homography's curvature is far below a pixel.
        var (qx, qy, w) = Map(back, cx, cy);
        var (rx, ry, _) = Map(back, cx + 1, cy);
        var (sx, sy, _) = Map(back, cx, cy + 1);
        if (!double.IsFinite(w) || w <= 0)
        {
            return float.NaN;
        }

        double ux = rx - qx, uy = ry - qy, vx = sx - qx, vy = sy - qy;

        // The picture level whose pixels are about the frame's size there, so the samples do not alias.
        var scale = Math.Sqrt(Math.Abs((ux * vy) - (uy * vx)));
        var level = 0;
        while (level < pyramid.Length - 1 && scale > 1.5)
        {
            scale /= 2;
            level++;
        }

        var l = pyramid[level];
        var f = 1.0 / (1 << level);
        qx *= f;
        qy *= f;
        ux *= f;
        uy *= f;
        vx *= f;
        vy *= f;
        var k = 0;
        for (var dy = -Radius; dy <= Radius; dy++)
        {
            var row = (cy + dy) * _width;
            for (var dx = -Radius; dx <= Radius; dx++, k++)
            {
                a[k] = _frame[row + cx + dx];
                var x = qx + (dx * ux) + (dy * vx);
                var y = qy + (dx * uy) + (dy * vy);
                if (!l.TrySample(x, y, out var value))
                {
                    return float.NaN;
                }

                b[k] = value;
            }
        }

        return Correlation(a, b);
    }

    private static float Correlation(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        float ma = 0, mb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            ma += a[i];
            mb += b[i];
        }

        ma /= a.Length;
        mb /= b.Length;
        float ab = 0, aa = 0, bb = 0;
        for (var i = 0; i < a.Length; i++)
        {
            var da = a[i] - ma;
            var db = b[i] - mb;
            ab += da * db;
            aa += da * da;
            bb += db * db;
        }

        var flat = (float)(FlatSpread * FlatSpread * a.Length);
        if (aa < flat && bb < flat)
        {
            // Plain on both sides: it agrees as far as anything can tell.
            return 1f;
        }

        return aa < flat || bb < flat ? 0f : ab / MathF.Sqrt(aa * bb);
    }

    private static (double X, double Y, double W) Map(double[] h, double x, double y)
    {
        var w = (h[6] * x) + (h[7] * y) + h[8];
        return (((h[0] * x) + (h[1] * y) + h[2]) / w, ((h[3] * x) + (h[4] * y) + h[5]) / w, w);
    }

    private Level[]? Pyramid(int target)
    {
        if (_pyramids.TryGetValue(target, out var pyramid))
        {
            return pyramid;
        }

        pyramid = null;
        if (_picture(target) is { } picture && !picture.Empty())
        {
            var levels = new List<Level>();
            var current = picture;
            while (true)
            {
                levels.Add(Level.From(current));
                if (levels.Count == MaxLevels || current.Width < 32 || current.Height < 32)
                {
                    break;
                }

                var next = new Mat();
                Cv2.PyrDown(current, next);
                if (!ReferenceEquals(current, picture))
                {
                    current.Dispose();
                }

                current = next;
            }

            if (!ReferenceEquals(current, picture))
            {
                current.Dispose();
            }

            pyramid = [.. levels];
        }

        _pyramids[target] = pyramid;
        return pyramid;
    }

    /// <summary>One pyramid level's pixels.</summary>
    private sealed class Level(byte[] pixels, int width, int height)
    {
        public static Level From(Mat gray)
        {
            using var continuous = gray.IsContinuous() ? null : gray.Clone();
            var bytes = new byte[gray.Width * gray.Height];
            Marshal.Copy((continuous ?? gray).Data, bytes, 0, bytes.Length);
            return new Level(bytes, gray.Width, gray.Height);
        }

        /// <summary>Bilinear sample (pixel centres at whole numbers); false outside the picture.</summary>
        public bool TrySample(double x, double y, out float value)
        {
            if (x < 0 || y < 0 || x > width - 1.001 || y > height - 1.001)
            {
                value = 0;
                return false;
            }

            var x0 = (int)x;
            var y0 = (int)y;
            var fx = (float)(x - x0);
            var fy = (float)(y - y0);
            var i = (y0 * width) + x0;
            var top = pixels[i] + (fx * (pixels[i + 1] - pixels[i]));
            var bottom = pixels[i + width] + (fx * (pixels[i + width + 1] - pixels[i + width]));
            value = top + (fy * (bottom - top));
            return true;
        }
    }
}
