using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>
/// A frame smeared by motion, against the sharp picture it shows: the smear's direction is the one along which the
/// frame lost the most of its edges (its structure tensor against the picture's), and its length the line blur of
/// the picture that then correlates best with the frame. A sharp picture fitted to a smeared frame fits best a
/// little enlarged along the smear; the picture smeared alike does not.
/// </summary>
internal static class MotionSmear
{
    /// <summary>
    /// A frame whose edges along one direction keep more than this share of those across it, or more than the second
    /// share of the picture's, is not smeared.
    /// </summary>
    private const double MaxAnisotropy = 0.6;

    private const double MaxKept = 0.5;

    private const int Longest = 31;

    /// <summary>The template smeared as the image is, over the mask; null when the image is not smeared.</summary>
    public static Mat? Matching(Mat template, Mat image, Mat mask) => Matching(template, image, mask, out _);

    /// <summary>The template smeared as the image is, and the smear's length in pixels; null when the image is not smeared.</summary>
    public static Mat? Matching(Mat template, Mat image, Mat mask, out int length)
    {
        length = 0;
        var (t, i) = (Tensor(template, mask), Tensor(image, mask));
        if (t is null || i is null)
        {
            return null;
        }

        double least = double.MaxValue, most = 0, angle = 0;
        for (var step = 0; step < 24; step++)
        {
            var a = step * Math.PI / 24;
            var ratio = Along(i.Value, a) / Math.Max(Along(t.Value, a), 1e-9);
            (least, angle) = ratio < least ? (ratio, a) : (least, angle);
            most = Math.Max(most, ratio);
        }

        if (least > MaxAnisotropy * most || least > MaxKept)
        {
            return null;
        }

        // Lengths coarse to fine, by how well the smeared template correlates with the image, on both at half their
        // size (a quarter of the pixels, half the kernel): the length is wanted to a pixel or so, not finer.
        using var t2 = template.PyrDown();
        using var i2 = image.PyrDown();
        using var m2 = new Mat();
        Cv2.Resize(mask, m2, t2.Size(), 0, 0, InterpolationFlags.Nearest);
        using var seen = new Side(i2, m2);
        var best = (Length: 0, Correlation: seen.Correlation(t2));
        for (var half = 2; half <= Longest / 2; half += 3)
        {
            best = Try(t2, seen, half, angle, best);
        }

        foreach (var half in new[] { best.Length - 1, best.Length + 1 })
        {
            best = half >= 1 && half <= Longest / 2 ? Try(t2, seen, half, angle, best) : best;
        }

        if (best.Length == 0)
        {
            return null;
        }

        length = best.Length * 2;
        var smeared = new Mat();
        using var kernel = Line(length, angle);
        Cv2.Filter2D(template, smeared, -1, kernel, borderType: BorderTypes.Reflect);
        return smeared;
    }

    private static (int Length, double Correlation) Try(Mat template, Side image, int length, double angle, (int Length, double Correlation) best)
    {
        using var kernel = Line(length, angle);
        using var smeared = new Mat();
        Cv2.Filter2D(template, smeared, -1, kernel, borderType: BorderTypes.Reflect);
        var c = image.Correlation(smeared);
        return c > best.Correlation ? (length, c) : best;
    }

    /// <summary>The image's side of a correlation over the mask, worked out once for every candidate.</summary>
    private sealed class Side : IDisposable
    {
        private readonly Mat _values = new();
        private readonly Mat _mask;
        private readonly double _mean;
        private readonly double _spread;

        public Side(Mat image, Mat mask)
        {
            _mask = mask;
            image.ConvertTo(_values, MatType.CV_32FC1);
            Cv2.MeanStdDev(image, out var mean, out var spread, mask);
            (_mean, _spread) = (mean.Val0, spread.Val0);
        }

        /// <summary>Pearson correlation of an 8-bit image of the same size with this one over the mask.</summary>
        public double Correlation(Mat other)
        {
            Cv2.MeanStdDev(other, out var mean, out var spread, _mask);
            using var product = new Mat();
            other.ConvertTo(product, MatType.CV_32FC1);
            Cv2.Multiply(product, _values, product);
            var both = spread.Val0 * _spread;
            return both <= 1e-9 ? 0 : (Cv2.Mean(product, _mask).Val0 - (mean.Val0 * _mean)) / both;
        }

        public void Dispose() => _values.Dispose();
    }

    /// <summary>The summed gradient products over the mask, each against the image's own variance there (blind to contrast).</summary>
    private static (double Xx, double Xy, double Yy)? Tensor(Mat image, Mat mask)
    {
        using var gx = new Mat();
        using var gy = new Mat();
        Cv2.Sobel(image, gx, MatType.CV_32FC1, 1, 0, 3);
        Cv2.Sobel(image, gy, MatType.CV_32FC1, 0, 1, 3);
        Cv2.MeanStdDev(image, out _, out var spread, mask);
        var variance = spread.Val0 * spread.Val0;
        if (variance < 1)
        {
            return null;
        }

        using var xx = gx.Mul(gx).ToMat();
        using var xy = gx.Mul(gy).ToMat();
        using var yy = gy.Mul(gy).ToMat();
        return (Cv2.Mean(xx, mask).Val0 / variance, Cv2.Mean(xy, mask).Val0 / variance, Cv2.Mean(yy, mask).Val0 / variance);
    }

    private static double Along((double Xx, double Xy, double Yy) t, double angle)
    {
        var (c, s) = (Math.Cos(angle), Math.Sin(angle));
        return (c * c * t.Xx) + (2 * c * s * t.Xy) + (s * s * t.Yy);
    }

    /// <summary>A line of the given length through the kernel's centre, anti-aliased, summing to one: it shifts nothing.</summary>
    private static Mat Line(int length, double angle)
    {
        var size = (length / 2 * 2) + 3;
        var k = new float[size * size];
        var (dx, dy) = (Math.Cos(angle), Math.Sin(angle));
        var c = size / 2;
        var steps = length * 4;
        for (var i = 0; i < steps; i++)
        {
            var f = ((i + 0.5) / steps) - 0.5;
            var (x, y) = (c + (f * length * dx), c + (f * length * dy));
            int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
            var (fx, fy) = ((float)(x - x0), (float)(y - y0));
            k[(y0 * size) + x0] += (1 - fx) * (1 - fy);
            k[(y0 * size) + x0 + 1] += fx * (1 - fy);
            k[((y0 + 1) * size) + x0] += (1 - fx) * fy;
            k[((y0 + 1) * size) + x0 + 1] += fx * fy;
        }

        var sum = k.Sum();
        for (var i = 0; i < k.Length; i++)
        {
            k[i] /= sum;
        }

        var m = new Mat(size, size, MatType.CV_32FC1);
        Marshal.Copy(k, 0, m.Data, k.Length);
        return m;
    }
}
