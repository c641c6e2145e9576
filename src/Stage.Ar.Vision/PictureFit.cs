using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>
/// Aligns a template with an image of the same size by a homography: Gauss-Newton on the template's textured
/// pixels under a mask, with the mean of the template's and the image's gradients (a blurred image's are weaker
/// than the template's, and the template's alone would step short every time), the image's gain and offset fitted at every step and the pixels that
/// still differ much (an occluder's edge inside a patch that agreed) weighed down. Dense over the picture, it pins a
/// blurred or half-covered outline where points aligned one by one scatter.
/// </summary>
internal static class PictureFit
{
    private const int MaxSamples = 2000;
    private const int MaxSteps = 40;

    /// <summary>Template pixels whose gradient is weaker than this (grey levels a pixel) say little about where it is.</summary>
    private const float MinGradient = 2;

    /// <summary>The step, in pixels of corner motion, under which the fit has settled, and under which its last step must be at least.</summary>
    private const double Settled = 0.05;

    private const double Loose = 0.1;

    /// <summary>
    /// The homography (row-major, template pixels to the image's) that best maps the template onto the image over
    /// the mask; null when there is too little to fit or it does not settle. Both are 8-bit, blurred alike.
    /// </summary>
    public static double[]? Fit(Mat template, Mat image, Mat mask)
    {
        int width = template.Width, height = template.Height;
        using var t = new Mat();
        using var i = new Mat();
        template.ConvertTo(t, MatType.CV_32FC1);
        image.ConvertTo(i, MatType.CV_32FC1);
        using var gx = new Mat();
        using var gy = new Mat();
        using var ix = new Mat();
        using var iy = new Mat();
        Cv2.Sobel(t, gx, MatType.CV_32FC1, 1, 0, 3, 0.125);
        Cv2.Sobel(t, gy, MatType.CV_32FC1, 0, 1, 3, 0.125);
        Cv2.Sobel(i, ix, MatType.CV_32FC1, 1, 0, 3, 0.125);
        Cv2.Sobel(i, iy, MatType.CV_32FC1, 0, 1, 3, 0.125);
        var tp = t.AsSpan<float>();
        var ip = i.AsSpan<float>();
        var gxp = gx.AsSpan<float>();
        var gyp = gy.AsSpan<float>();
        var ixp = ix.AsSpan<float>();
        var iyp = iy.AsSpan<float>();
        var mp = mask.AsSpan<byte>();

        var candidates = new List<int>();
        for (var k = 0; k < width * height; k++)
        {
            if (mp[k] != 0 && (gxp[k] * gxp[k]) + (gyp[k] * gyp[k]) >= MinGradient * MinGradient)
            {
                candidates.Add(k);
            }
        }

        if (candidates.Count < 200)
        {
            return null;
        }

        // Coordinates about the area's centre, in units of its half size: the eight parameters stay alike in scale.
        double cx = width / 2.0, cy = height / 2.0, s = Math.Max(width, height) / 2.0;
        var step = Math.Max(1, candidates.Count / MaxSamples);
        var n = (candidates.Count + step - 1) / step;
        var u = new double[n];
        var v = new double[n];
        var tv = new double[n];
        var tdx = new double[n];
        var tdy = new double[n];
        for (var k = 0; k < n; k++)
        {
            var at = candidates[k * step];
            int x = at % width, y = at / width;
            double a = (x - cx) / s, b = (y - cy) / s;
            (u[k], v[k], tv[k]) = (a, b, tp[at]);

            (tdx[k], tdy[k]) = (gxp[at] * s, gyp[at] * s);
        }

        double[] m = [1, 0, 0, 0, 1, 0, 0, 0, 1];
        var sampled = new double[n];
        var sampledX = new double[n];
        var sampledY = new double[n];
        Span<double> row = stackalloc double[8];
        var light = new double[36];
        var lit = new double[6];
        var gains = new double[n];
        var predicted = new double[n];
        var valid = new bool[n];
        var hessian = new double[64];
        var gradient = new double[8];
        var settled = false;
        var last = double.MaxValue;
        var scale = 1.0;
        for (var iteration = 0; iteration < MaxSteps && !settled; iteration++)
        {
            // The image where the current warp puts each sample, and its gain and offset against the template, each
            // changing linearly across the area: light on a wall is seldom even.
            Array.Clear(light);
            Array.Clear(lit);
            var count = 0;
            for (var k = 0; k < n; k++)
            {
                var w = (m[6] * u[k]) + (m[7] * v[k]) + m[8];
                var px = ((((m[0] * u[k]) + (m[1] * v[k]) + m[2]) / w) * s) + cx;
                var py = ((((m[3] * u[k]) + (m[4] * v[k]) + m[5]) / w) * s) + cy;
                valid[k] = px >= 0 && py >= 0 && px < width - 1 && py < height - 1;
                if (!valid[k])
                {
                    continue;
                }

                int x0 = (int)px, y0 = (int)py;
                double fx = px - x0, fy = py - y0;
                var at = (y0 * width) + x0;
                var value = Bilinear(ip, at, width, fx, fy);
                sampled[k] = value;
                (sampledX[k], sampledY[k]) = (Bilinear(ixp, at, width, fx, fy) * s, Bilinear(iyp, at, width, fx, fy) * s);
                Span<double> term = [value, value * u[k], value * v[k], 1, u[k], v[k]];
                for (var r = 0; r < 6; r++)
                {
                    lit[r] += term[r] * tv[k];
                    for (var c = r; c < 6; c++)
                    {
                        light[(r * 6) + c] += term[r] * term[c];
                    }
                }

                count++;
            }

            for (var r = 0; r < 6; r++)
            {
                for (var c = 0; c < r; c++)
                {
                    light[(r * 6) + c] = light[(c * 6) + r];
                }
            }

            if (count < 100 || Solve(light, lit, 6) is not { } q || q[0] <= 0)
            {
                return null;
            }

            for (var k = 0; k < n; k++)
            {
                gains[k] = q[0] + (q[1] * u[k]) + (q[2] * v[k]);
                predicted[k] = (gains[k] * sampled[k]) + q[3] + (q[4] * u[k]) + (q[5] * v[k]);
            }

            // A robust scale of the residuals (median absolute residual, taken again every few steps); Huber weights
            // past 1.5 of it.
            if (iteration % 4 == 0)
            {
                var residuals = new List<double>(count);
                for (var k = 0; k < n; k++)
                {
                    if (valid[k])
                    {
                        residuals.Add(Math.Abs(predicted[k] - tv[k]));
                    }
                }

                residuals.Sort();
                scale = Math.Max(1.4826 * residuals[residuals.Count / 2], 0.5);
            }
            Array.Clear(hessian);
            Array.Clear(gradient);
            for (var k = 0; k < n; k++)
            {
                if (!valid[k])
                {
                    continue;
                }

                var e = predicted[k] - tv[k];
                var gain = gains[k];
                var weight = Math.Abs(e) <= 1.5 * scale ? 1 : 1.5 * scale / Math.Abs(e);
                double dx = 0.5 * (tdx[k] + (gain * sampledX[k])), dy = 0.5 * (tdy[k] + (gain * sampledY[k])), a = u[k], b = v[k];
                row[0] = dx * a;
                row[1] = dy * a;
                row[2] = dx * b;
                row[3] = dy * b;
                row[4] = dx;
                row[5] = dy;
                row[6] = -(dx * a * a) - (dy * a * b);
                row[7] = -(dx * a * b) - (dy * b * b);
                for (var r = 0; r < 8; r++)
                {
                    var wr = weight * row[r];
                    gradient[r] += wr * e;
                    for (var c = r; c < 8; c++)
                    {
                        hessian[(r * 8) + c] += wr * row[c];
                    }
                }
            }

            for (var r = 0; r < 8; r++)
            {
                for (var c = 0; c < r; c++)
                {
                    hessian[(r * 8) + c] = hessian[(c * 8) + r];
                }
            }

            if (Solve(hessian, gradient, 8) is not { } d)
            {
                return null;
            }

            // Inverse compositional: the warp goes on by the inverse of the template's step.
            double[] delta = [1 + d[0], d[2], d[4], d[1], 1 + d[3], d[5], d[6], d[7], 1];
            if (HomographyMath.Invert(delta) is not { } back)
            {
                return null;
            }

            m = HomographyMath.Multiply(m, back);
            last = CornerMotion(delta, s);
            settled = last < Settled;
        }

        if (!settled && last >= Loose)
        {
            return null;
        }

        // Back from the normalised coordinates: N^-1 M N, N taking pixels to them.
        double[] norm = [1 / s, 0, -cx / s, 0, 1 / s, -cy / s, 0, 0, 1];
        double[] denorm = [s, 0, cx, 0, s, cy, 0, 0, 1];
        return HomographyMath.Multiply(denorm, HomographyMath.Multiply(m, norm));
    }

    private static double Bilinear(ReadOnlySpan<float> p, int at, int width, double fx, double fy) =>
        ((1 - fy) * (((1 - fx) * p[at]) + (fx * p[at + 1]))) + (fy * (((1 - fx) * p[at + width]) + (fx * p[at + width + 1])));

    /// <summary>How far (pixels) a step moves the area's corners, at most.</summary>
    private static double CornerMotion(double[] delta, double s)
    {
        var most = 0.0;
        foreach (var (a, b) in new[] { (-1.0, -1.0), (1.0, -1.0), (1.0, 1.0), (-1.0, 1.0) })
        {
            var w = (delta[6] * a) + (delta[7] * b) + delta[8];
            var x = ((delta[0] * a) + (delta[1] * b) + delta[2]) / w;
            var y = ((delta[3] * a) + (delta[4] * b) + delta[5]) / w;
            most = Math.Max(most, Math.Sqrt(((x - a) * (x - a)) + ((y - b) * (y - b))) * s);
        }

        return most;
    }

    /// <summary>Solves the n x n system by Gaussian elimination with partial pivoting; null when it is singular.</summary>
    private static double[]? Solve(double[] a, double[] b, int n)
    {
        var m = (double[])a.Clone();
        var x = (double[])b.Clone();
        for (var c = 0; c < n; c++)
        {
            var pivot = c;
            for (var r = c + 1; r < n; r++)
            {
                if (Math.Abs(m[(r * n) + c]) > Math.Abs(m[(pivot * n) + c]))
                {
                    pivot = r;
                }
            }

            if (Math.Abs(m[(pivot * n) + c]) < 1e-9)
            {
                return null;
            }

            if (pivot != c)
            {
                for (var k = 0; k < n; k++)
                {
                    (m[(c * n) + k], m[(pivot * n) + k]) = (m[(pivot * n) + k], m[(c * n) + k]);
                }

                (x[c], x[pivot]) = (x[pivot], x[c]);
            }

            for (var r = c + 1; r < n; r++)
            {
                var f = m[(r * n) + c] / m[(c * n) + c];
                for (var k = c; k < n; k++)
                {
                    m[(r * n) + k] -= f * m[(c * n) + k];
                }

                x[r] -= f * x[c];
            }
        }

        for (var r = n - 1; r >= 0; r--)
        {
            var sum = x[r];
            for (var k = r + 1; k < n; k++)
            {
                sum -= m[(r * n) + k] * x[k];
            }

            x[r] = sum / m[(r * n) + r];
        }

        return x;
    }
}
