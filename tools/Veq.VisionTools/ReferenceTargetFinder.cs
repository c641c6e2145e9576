/*
 * Locates a known flat picture in a frame and estimates how far the camera is from it. The
 * constructor computes the target's features once; Find then matches them against each frame and
 * passes the result through a series of gates, where the first failure returns a not-found result
 * carrying the counts reached so far. Only an outline that passes IsSaneOutline goes on to
 * Distance for the pose solve. Find and Distance list corners in the same order, so a change to
 * one must be mirrored in the other.
 */
using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Stage.Ar;

namespace Veq.VisionTools;

/// <summary>
/// Finds one target picture in frames the plain way: ORB features in both, brute-force Hamming matching with a
/// ratio test, a RANSAC homography and a check that the outline is a sane quadrilateral. Every frame is searched
/// from scratch; nothing is tracked between frames.
/// </summary>
public sealed class ReferenceTargetFinder : IDisposable
{
    /// <summary>
    /// Also the floor for features on either side and for matches, since inliers are a subset of
    /// the matches.
    /// </summary>
    private const int MinimumInliers = 12;
    private const double Ratio = 0.8;
    private const double ReprojectionPixels = 4;

    private readonly ORB _orb = ORB.Create(2000);
    private readonly BFMatcher _matcher = new(NormTypes.Hamming);
    private readonly KeyPoint[] _targetPoints;
    private readonly Mat _targetDescriptors = new();
    private readonly double _targetWidth;
    private readonly double _targetHeight;

    /// <param name="target">The target picture in grey.</param>
    /// <param name="widthMetres">The printed or painted width of the target, for the distance.</param>
    public ReferenceTargetFinder(Mat target, double widthMetres)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!double.IsFinite(widthMetres) || widthMetres <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(widthMetres), widthMetres, "The target's width must be a positive number of metres.");
        }

        WidthMetres = widthMetres;
        _targetWidth = target.Width;
        _targetHeight = target.Height;
        _orb.DetectAndCompute(target, null, out _targetPoints, _targetDescriptors);
    }

    public double WidthMetres { get; }

    /// <summary>
    /// Below 12, Find returns not found for whatever frame it is given.
    /// </summary>
    public int TargetFeatures => _targetPoints.Length;

    public TargetFinding Find(Mat frame, CameraCalibration? calibration = null)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var clock = Stopwatch.StartNew();
        using var descriptors = new Mat();
        _orb.DetectAndCompute(frame, null, out var points, descriptors);
        if (_targetPoints.Length < MinimumInliers || points.Length < MinimumInliers)
        {
            return NotFound(0, 0, clock);
        }

        // Keeps a match only when it clearly beats the runner-up: distances 30 and 40 pass (30 <
        // 32), 30 and 36 do not (30 > 28.8). The length test guards the read of m[1].
        var good = _matcher.KnnMatch(_targetDescriptors, descriptors, k: 2)
            .Where(m => m.Length == 2 && m[0].Distance < Ratio * m[1].Distance)
            .Select(m => m[0])
            .ToArray();
        if (good.Length < MinimumInliers)
        {
            return NotFound(good.Length, 0, clock);
        }

        // The target was the query side and the frame the train side, so the homography maps
        // target pixels to frame pixels, as the outline projection below needs.
        var from = good.Select(m => new Point2d(_targetPoints[m.QueryIdx].Pt.X, _targetPoints[m.QueryIdx].Pt.Y)).ToArray();
        var to = good.Select(m => new Point2d(points[m.TrainIdx].Pt.X, points[m.TrainIdx].Pt.Y)).ToArray();
        using var mask = new Mat();
        using var homography = Cv2.FindHomography(InputArray.Create(from), InputArray.Create(to), HomographyMethods.Ransac, ReprojectionPixels, mask);
        var inliers = homography.Empty() ? 0 : Cv2.CountNonZero(mask);
        if (inliers < MinimumInliers)
        {
            return NotFound(good.Length, inliers, clock);
        }

        Point2d[] outline = [new(0, 0), new(_targetWidth, 0), new(_targetWidth, _targetHeight), new(0, _targetHeight)];
        var corners = Cv2.PerspectiveTransform(outline, homography).Select(p => new Vector2((float)p.X, (float)p.Y)).ToArray();
        if (!IsSaneOutline(corners, frame.Width, frame.Height))
        {
            return NotFound(good.Length, inliers, clock);
        }

        var distance = Distance(corners, CameraCalibration.Resolve(calibration, frame.Width, frame.Height));
        return new TargetFinding(true, corners, good.Length, inliers, distance, clock.Elapsed.TotalMilliseconds);
    }

    public void Dispose()
    {
        _orb.Dispose();
        _matcher.Dispose();
        _targetDescriptors.Dispose();
    }

    /// <summary>A convex quadrilateral, not tiny, not absurdly larger than the frame: what a flat picture can look like.</summary>
    internal static bool IsSaneOutline(Vector2[] c, int width, int height)
    {
        // Cross products of consecutive edges must share one sign; a mix means a dent or crossed
        // sides, zero means corners in line or coinciding. Either winding passes.
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % 4];
            var d = c[(i + 2) % 4];
            var cross = ((b.X - a.X) * (d.Y - b.Y)) - ((b.Y - a.Y) * (d.X - b.X));
            var s = Math.Sign(cross);
            if (!float.IsFinite(cross) || s == 0 || (sign != 0 && s != sign))
            {
                return false;
            }

            sign = s;
        }

        // Half the cross product of the diagonals: a 10 by 10 square gives 200 / 2 = 100, just
        // accepted. The upper limit exceeds the frame's area because corners may fall outside it.
        var area = 0.5 * Math.Abs(((c[0].X - c[2].X) * (c[1].Y - c[3].Y)) - ((c[1].X - c[3].X) * (c[0].Y - c[2].Y)));
        return area >= 100 && area <= 25.0 * width * height;
    }

    private double Distance(Vector2[] corners, CameraIntrinsics intrinsics)
    {
        var halfW = WidthMetres / 2;
        // Height follows from the picture's proportions: 0.2 m wide at 1000 by 500 pixels gives a
        // half height of 0.05 m.
        var halfH = WidthMetres * _targetHeight / _targetWidth / 2;
        // Centred on the origin, so the solved translation points at the middle of the target;
        // IPPE needs the points to be coplanar, hence Z = 0.
        Point3f[] model = [new((float)-halfW, (float)halfH, 0), new((float)halfW, (float)halfH, 0), new((float)halfW, (float)-halfH, 0), new((float)-halfW, (float)-halfH, 0)];
        var image = corners.Select(c => new Point2f(c.X, c.Y)).ToArray();
        double[,] camera = { { intrinsics.Fx, 0, intrinsics.Cx }, { 0, intrinsics.Fy, intrinsics.Cy }, { 0, 0, 1 } };
        var rvec = new double[3];
        var tvec = new double[3];
        Cv2.SolvePnP(model, image, camera, null, ref rvec, ref tvec, flags: SolvePnPMethod.IPPE);
        var t = new Vector3((float)tvec[0], (float)tvec[1], (float)tvec[2]);
        // Straight-line distance from the camera to the target's centre, not depth along the
        // viewing axis.
        return t.Length();
    }

    /// <summary>
    /// Distance is NaN here, so check Found before using it.
    /// </summary>
    private static TargetFinding NotFound(int matches, int inliers, Stopwatch clock) =>
        new(false, [], matches, inliers, double.NaN, clock.Elapsed.TotalMilliseconds);
}
