using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>
/// How far a homography's outline can move when the points it was fitted to move a little: points bunched in one
/// part of the picture (the rest covered) fit their own part to a fraction of a pixel and leave the far corners
/// loose by tens of pixels. First-order error propagation from the points to the corners.
/// </summary>
internal static class OutlineUncertainty
{
    /// <summary>
    /// The largest corner's standard deviation (frame pixels) for a one-pixel error on every point, or infinity when
    /// the points do not pin the homography down.
    /// </summary>
    public static double Amplification(double[] h, IReadOnlyList<Point2f> picture, double width, double height)
    {
        if (picture.Count < 5)
        {
            return double.PositiveInfinity;
        }

        // Picture pixels centred on the picture and scaled to about one, so the normal equations are well conditioned.
        double cx = width / 2, cy = height / 2, s = Math.Max(width, height) / 2;
        var g = new[] { h[0] * s, h[1] * s, h[2] + (h[0] * cx) + (h[1] * cy), h[3] * s, h[4] * s, h[5] + (h[3] * cx) + (h[4] * cy), h[6] * s, h[7] * s, h[8] + (h[6] * cx) + (h[7] * cy) };
        if (!(Math.Abs(g[8]) > 1e-12))
        {
            return double.PositiveInfinity;
        }

        for (var i = 0; i < 9; i++)
        {
            g[i] /= g[8];
        }

        var normal = new double[64];
        Span<double> ju = stackalloc double[8];
        Span<double> jv = stackalloc double[8];
        foreach (var p in picture)
        {
            Jacobian(g, (p.X - cx) / s, (p.Y - cy) / s, ju, jv);
            for (var r = 0; r < 8; r++)
            {
                for (var c = 0; c < 8; c++)
                {
                    normal[(r * 8) + c] += (ju[r] * ju[c]) + (jv[r] * jv[c]);
                }
            }
        }

        if (Invert(normal) is not { } inverse)
        {
            return double.PositiveInfinity;
        }

        var worst = 0.0;
        foreach (var (x, y) in new[] { (-cx / s, -cy / s), (cx / s, -cy / s), (cx / s, cy / s), (-cx / s, cy / s) })
        {
            Jacobian(g, x, y, ju, jv);
            var variance = Quadratic(inverse, ju) + Quadratic(inverse, jv);
            worst = Math.Max(worst, Math.Sqrt(Math.Max(variance, 0)));
        }

        return double.IsFinite(worst) ? worst : double.PositiveInfinity;
    }

    /// <summary>Derivatives of the projected point (u, v) by the eight free entries of g (g[8] = 1).</summary>
    private static void Jacobian(double[] g, double x, double y, Span<double> ju, Span<double> jv)
    {
        var w = (g[6] * x) + (g[7] * y) + 1;
        var u = ((g[0] * x) + (g[1] * y) + g[2]) / w;
        var v = ((g[3] * x) + (g[4] * y) + g[5]) / w;
        ju[0] = x / w;
        ju[1] = y / w;
        ju[2] = 1 / w;
        ju[3] = ju[4] = ju[5] = 0;
        ju[6] = -u * x / w;
        ju[7] = -u * y / w;
        jv[0] = jv[1] = jv[2] = 0;
        jv[3] = x / w;
        jv[4] = y / w;
        jv[5] = 1 / w;
        jv[6] = -v * x / w;
        jv[7] = -v * y / w;
    }

    private static double Quadratic(double[] m, ReadOnlySpan<double> j)
    {
        var sum = 0.0;
        for (var r = 0; r < 8; r++)
        {
            for (var c = 0; c < 8; c++)
            {
                sum += j[r] * m[(r * 8) + c] * j[c];
            }
        }

        return sum;
    }

    /// <summary>Gauss-Jordan inverse of an 8 x 8 matrix with partial pivoting; null when it is (nearly) singular.</summary>
    private static double[]? Invert(double[] a)
    {
        const int n = 8;
        var m = (double[])a.Clone();
        var inv = new double[n * n];
        for (var i = 0; i < n; i++)
        {
            inv[(i * n) + i] = 1;
        }

        var scale = 0.0;
        for (var i = 0; i < n; i++)
        {
            scale = Math.Max(scale, Math.Abs(m[(i * n) + i]));
        }

        for (var col = 0; col < n; col++)
        {
            var pivot = col;
            for (var r = col + 1; r < n; r++)
            {
                if (Math.Abs(m[(r * n) + col]) > Math.Abs(m[(pivot * n) + col]))
                {
                    pivot = r;
                }
            }

            if (!(Math.Abs(m[(pivot * n) + col]) > scale * 1e-14))
            {
                return null;
            }

            if (pivot != col)
            {
                for (var c = 0; c < n; c++)
                {
                    (m[(col * n) + c], m[(pivot * n) + c]) = (m[(pivot * n) + c], m[(col * n) + c]);
                    (inv[(col * n) + c], inv[(pivot * n) + c]) = (inv[(pivot * n) + c], inv[(col * n) + c]);
                }
            }

            var d = m[(col * n) + col];
            for (var c = 0; c < n; c++)
            {
                m[(col * n) + c] /= d;
                inv[(col * n) + c] /= d;
            }

            for (var r = 0; r < n; r++)
            {
                if (r == col)
                {
                    continue;
                }

                var f = m[(r * n) + col];
                if (f == 0)
                {
                    continue;
                }

                for (var c = 0; c < n; c++)
                {
                    m[(r * n) + c] -= f * m[(col * n) + c];
                    inv[(r * n) + c] -= f * inv[(col * n) + c];
                }
            }
        }

        return inv;
    }
}
