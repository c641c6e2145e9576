using System.Numerics;
using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>
/// Outline checks and pose for a planar target. Corners run top-left, top-right, bottom-right, bottom-left of the
/// picture, in frame pixels (x right, y down).
/// </summary>
public static class TargetGeometry
{
    /// <summary>An outline's corners further than this from the first pose's projection start a refinement.</summary>
    private const float RefinePixels = 0.25f;

    /// <summary>
    /// A plausible view of a picture: convex, not mirrored, no corner sharper than about 15 degrees, and an area
    /// between minArea and maxArea square pixels.
    /// </summary>
    public static bool IsSaneQuad(ReadOnlySpan<Vector2> c, float minArea, float maxArea)
    {
        if (c.Length != 4)
        {
            return false;
        }

        for (var i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % 4];
            var d = c[(i + 2) % 4];
            var e1 = b - a;
            var e2 = d - b;
            var l1 = e1.Length();
            var l2 = e2.Length();
            if (!float.IsFinite(l1) || !float.IsFinite(l2) || l1 < 1e-3f || l2 < 1e-3f)
            {
                return false;
            }

            // With y down, an unmirrored TL-TR-BR-BL outline turns the same positive way at every corner.
            var sine = ((e1.X * e2.Y) - (e1.Y * e2.X)) / (l1 * l2);
            if (sine < 0.25f)
            {
                return false;
            }
        }

        var area = Area(c);
        return area >= minArea && area <= maxArea;
    }

    public static float Area(ReadOnlySpan<Vector2> c)
    {
        var sum = 0f;
        for (var i = 0; i < c.Length; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % c.Length];
            sum += (a.X * b.Y) - (b.X * a.Y);
        }

        return MathF.Abs(sum) * 0.5f;
    }

    /// <summary>
    /// The pose (target space to AR-camera space, row vectors) that puts a picture of the given physical size on
    /// the corners, or null when no solution has the picture in front of the camera and facing it. IPPE gives the
    /// planar solution with the smaller reprojection error, which removes the mirror-tilt ambiguity.
    /// </summary>
    public static Matrix4x4? Pose(ReadOnlySpan<Vector2> corners, float width, float height, CameraIntrinsics k)
    {
        float hw = width * 0.5f, hh = height * 0.5f;
        var objectPoints = new[]
        {
            new Point3f(-hw, -hh, 0), new Point3f(hw, -hh, 0), new Point3f(hw, hh, 0), new Point3f(-hw, hh, 0),
        };
        var imagePoints = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            imagePoints[i] = new Point2f(corners[i].X, corners[i].Y);
        }

        var camera = new double[,] { { k.Fx, 0, k.Cx }, { 0, k.Fy, k.Cy }, { 0, 0, 1 } };
        var rvec = new double[3];
        var tvec = new double[3];
        Cv2.SolvePnP(objectPoints, imagePoints, camera, Array.Empty<double>(), ref rvec, ref tvec, false, SolvePnPMethod.IPPE);

        // IPPE works from the homography at the picture's centre; a measured outline is not an exact rectangle,
        // so when its corners land off the outline a few Levenberg-Marquardt steps from there bring them onto it
        // (most frames' outlines are a pose's projection already, and the steps cost more than the rest).
        Cv2.Rodrigues(rvec, out var r, out _);
        if (tvec[2] > 0 && Farthest(ProjectCorners(FromOpenCv(r, tvec), width, height, k), corners) > RefinePixels)
        {
            Cv2.SolvePnP(objectPoints, imagePoints, camera, Array.Empty<double>(), ref rvec, ref tvec, true, SolvePnPMethod.Iterative);
            Cv2.Rodrigues(rvec, out r, out _);
        }

        if (!(tvec[2] > 0) || !(r[2, 2] > 0) || !double.IsFinite(tvec[0] + tvec[1] + tvec[2]))
        {
            return null;
        }

        return FromOpenCv(r, tvec);
    }

    /// <summary>
    /// The pose from matched points of the picture (picture pixels) and of the frame (frame pixels), or null as
    /// for <see cref="Pose(ReadOnlySpan{Vector2}, float, float, CameraIntrinsics)"/>. A rigid picture of known size
    /// seen through known intrinsics has six unknowns where a homography has eight, so points bunched in one part
    /// of the picture still fix its far corners.
    /// </summary>
    public static Matrix4x4? Pose(ReadOnlySpan<Vector2> picture, ReadOnlySpan<Vector2> frame, DatasetTarget target, CameraIntrinsics k)
    {
        if (picture.Length < 4 || picture.Length != frame.Length)
        {
            return null;
        }

        var objectPoints = new Point3f[picture.Length];
        var imagePoints = new Point2f[picture.Length];
        for (var i = 0; i < picture.Length; i++)
        {
            objectPoints[i] = new Point3f(((picture[i].X / target.PixelWidth) - 0.5f) * target.Width, ((picture[i].Y / target.PixelHeight) - 0.5f) * target.Height, 0);
            imagePoints[i] = new Point2f(frame[i].X, frame[i].Y);
        }

        var camera = new double[,] { { k.Fx, 0, k.Cx }, { 0, k.Fy, k.Cy }, { 0, 0, 1 } };
        var rvec = new double[3];
        var tvec = new double[3];
        Cv2.SolvePnP(objectPoints, imagePoints, camera, Array.Empty<double>(), ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        Cv2.Rodrigues(rvec, out var r, out _);
        if (!(tvec[2] > 0) || !double.IsFinite(tvec[0] + tvec[1] + tvec[2]))
        {
            return null;
        }

        // IPPE takes the pose from the homography at the points' centre; a few Gauss-Newton steps on every point's
        // reprojection error finish it (OpenCV's own refinement costs several times more per frame).
        Refine(objectPoints, imagePoints, k, r, tvec);
        if (!(tvec[2] > 0) || !(r[2, 2] > 0) || !double.IsFinite(tvec[0] + tvec[1] + tvec[2]))
        {
            return null;
        }

        return FromOpenCv(r, tvec);
    }

    /// <summary>Gauss-Newton on the reprojection error: rotation updated on the left by a small turn, then the translation.</summary>
    private static void Refine(Point3f[] objectPoints, Point2f[] imagePoints, CameraIntrinsics k, double[,] r, double[] t)
    {
        Span<double> a = stackalloc double[36];
        Span<double> g = stackalloc double[6];
        Span<double> j = stackalloc double[12];
        for (var iteration = 0; iteration < 6; iteration++)
        {
            a.Clear();
            g.Clear();
            for (var i = 0; i < objectPoints.Length; i++)
            {
                var o = objectPoints[i];
                var qx = (r[0, 0] * o.X) + (r[0, 1] * o.Y) + (r[0, 2] * o.Z);
                var qy = (r[1, 0] * o.X) + (r[1, 1] * o.Y) + (r[1, 2] * o.Z);
                var qz = (r[2, 0] * o.X) + (r[2, 1] * o.Y) + (r[2, 2] * o.Z);
                double px = qx + t[0], py = qy + t[1], pz = qz + t[2];
                if (pz < 1e-6)
                {
                    return;
                }

                var ru = (k.Fx * px / pz) + k.Cx - imagePoints[i].X;
                var rv = (k.Fy * py / pz) + k.Cy - imagePoints[i].Y;

                // d(u, v)/dp, and dp/d(turn) = -[q]x, dp/dt = identity.
                double ux = k.Fx / pz, uz = -k.Fx * px / (pz * pz), vy = k.Fy / pz, vz = -k.Fy * py / (pz * pz);
                j[0] = uz * qy;
                j[1] = (ux * qz) - (uz * qx);
                j[2] = -ux * qy;
                j[3] = ux;
                j[4] = 0;
                j[5] = uz;
                j[6] = (-vy * qz) + (vz * qy);
                j[7] = -vz * qx;
                j[8] = vy * qx;
                j[9] = 0;
                j[10] = vy;
                j[11] = vz;
                for (var m = 0; m < 6; m++)
                {
                    g[m] += (j[m] * ru) + (j[6 + m] * rv);
                    for (var n = 0; n < 6; n++)
                    {
                        a[(m * 6) + n] += (j[m] * j[n]) + (j[6 + m] * j[6 + n]);
                    }
                }
            }

            if (!Solve(a, g))
            {
                return;
            }

            Turn(r, -g[0], -g[1], -g[2]);
            t[0] -= g[3];
            t[1] -= g[4];
            t[2] -= g[5];
            if ((g[0] * g[0]) + (g[1] * g[1]) + (g[2] * g[2]) < 1e-14 && (g[3] * g[3]) + (g[4] * g[4]) + (g[5] * g[5]) < 1e-12)
            {
                return;
            }
        }
    }

    /// <summary>Solves a x = b for a 6 x 6 system in place (the answer in b); false when it is singular.</summary>
    private static bool Solve(Span<double> a, Span<double> b)
    {
        for (var c = 0; c < 6; c++)
        {
            var pivot = c;
            for (var row = c + 1; row < 6; row++)
            {
                if (Math.Abs(a[(row * 6) + c]) > Math.Abs(a[(pivot * 6) + c]))
                {
                    pivot = row;
                }
            }

            if (Math.Abs(a[(pivot * 6) + c]) < 1e-12)
            {
                return false;
            }

            if (pivot != c)
            {
                for (var n = 0; n < 6; n++)
                {
                    (a[(c * 6) + n], a[(pivot * 6) + n]) = (a[(pivot * 6) + n], a[(c * 6) + n]);
                }

                (b[c], b[pivot]) = (b[pivot], b[c]);
            }

            for (var row = c + 1; row < 6; row++)
            {
                var f = a[(row * 6) + c] / a[(c * 6) + c];
                for (var n = c; n < 6; n++)
                {
                    a[(row * 6) + n] -= f * a[(c * 6) + n];
                }

                b[row] -= f * b[c];
            }
        }

        for (var c = 5; c >= 0; c--)
        {
            for (var n = c + 1; n < 6; n++)
            {
                b[c] -= a[(c * 6) + n] * b[n];
            }

            b[c] /= a[(c * 6) + c];
        }

        return true;
    }

    /// <summary>r becomes exp([w]x) r.</summary>
    private static void Turn(double[,] r, double wx, double wy, double wz)
    {
        var angle = Math.Sqrt((wx * wx) + (wy * wy) + (wz * wz));
        if (angle < 1e-15)
        {
            return;
        }

        double x = wx / angle, y = wy / angle, z = wz / angle, s = Math.Sin(angle), c = 1 - Math.Cos(angle);
        var turn = new double[,]
        {
            { 1 - (c * ((y * y) + (z * z))), (c * x * y) - (s * z), (c * x * z) + (s * y) },
            { (c * x * y) + (s * z), 1 - (c * ((x * x) + (z * z))), (c * y * z) - (s * x) },
            { (c * x * z) - (s * y), (c * y * z) + (s * x), 1 - (c * ((x * x) + (y * y))) },
        };
        var copy = (double[,])r.Clone();
        for (var row = 0; row < 3; row++)
        {
            for (var col = 0; col < 3; col++)
            {
                r[row, col] = (turn[row, 0] * copy[0, col]) + (turn[row, 1] * copy[1, col]) + (turn[row, 2] * copy[2, col]);
            }
        }
    }

    /// <summary>
    /// Converts OpenCV's camera (x right, y down, z forward) and its object frame (x along the picture, y down it,
    /// z into it) into the AR layer's: camera y up, target X along, Z up and Y out of the picture.
    /// </summary>
    internal static Matrix4x4 FromOpenCv(double[,] r, double[] t) => new(
        (float)r[0, 0], (float)-r[1, 0], (float)r[2, 0], 0f,
        (float)-r[0, 2], (float)r[1, 2], (float)-r[2, 2], 0f,
        (float)-r[0, 1], (float)r[1, 1], (float)-r[2, 1], 0f,
        (float)t[0], (float)-t[1], (float)t[2], 1f);

    /// <summary>The largest distance between corresponding corners of two outlines.</summary>
    public static float Farthest(ReadOnlySpan<Vector2> a, ReadOnlySpan<Vector2> b)
    {
        var most = 0f;
        for (var i = 0; i < 4; i++)
        {
            most = Math.Max(most, Vector2.Distance(a[i], b[i]));
        }

        return most;
    }

    /// <summary>Where the picture's corners land through a pose and intrinsics (for checks and drawing).</summary>
    public static Vector2[] ProjectCorners(Matrix4x4 pose, float width, float height, CameraIntrinsics k)
    {
        float hw = width * 0.5f, hh = height * 0.5f;
        Vector3[] local = [new(-hw, 0, hh), new(hw, 0, hh), new(hw, 0, -hh), new(-hw, 0, -hh)];
        return local.Select(p => k.Project(Vector3.Transform(p, pose)) ?? new Vector2(float.NaN)).ToArray();
    }

    /// <summary>Applies a 3x3 homography (row-major) to a point.</summary>
    public static Vector2 Apply(double[] h, double x, double y)
    {
        var w = (h[6] * x) + (h[7] * y) + h[8];
        return new Vector2((float)(((h[0] * x) + (h[1] * y) + h[2]) / w), (float)(((h[3] * x) + (h[4] * y) + h[5]) / w));
    }

    /// <summary>A point through a homography, in OpenCV's point type.</summary>
    public static Point2f Apply(double[] h, Point2f p)
    {
        var q = Apply(h, p.X, p.Y);
        return new Point2f(q.X, q.Y);
    }
}
