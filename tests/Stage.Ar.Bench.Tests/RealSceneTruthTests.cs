using System.Numerics;
using OpenCvSharp;

namespace Stage.Ar.Bench.Tests;

/// <summary>
/// The true outline a real-picture frame carries must be where the picture's pixels land: a picture of white dots
/// on black over a black background, rendered sharp and blurred, near and far, tilted; each dot's centroid in
/// the frame is compared with the shot's homography applied to the dot's picture position.
/// </summary>
public sealed class RealSceneTruthTests
{
    private const int PictureWidth = 800;
    private const int PictureHeight = 600;
    private const int DotRadius = 10;

    private static readonly Vector2[] Dots = [new(100, 100), new(700, 100), new(700, 500), new(100, 500), new(400, 300), new(250, 420)];

    [Theory]
    [InlineData(0.8, 0, 0, 0, 0)]
    [InlineData(0.5, 30, 55, 40, 0)]
    [InlineData(0.2, -120, 35, 100, 0)]
    [InlineData(0.5, 10, 20, 0, 15)]
    [InlineData(0.6, 0, 60, 150, 22)]
    [InlineData(0.6, 0, 60, 150, 0)]
    [InlineData(0.6, 0, 0, 150, 22)]
    public void Dots_land_where_the_homography_puts_them(double scale, double roll, double tilt, double axis, double blur)
    {
        using var scene = new RealScene([DotPicture()], [], [new Mat(480, 640, MatType.CV_8UC3, Scalar.All(0))]);
        var shot = new RealShot(RealShotKind.InView, 0, 0, 7, new PlanePose(330, 235, scale, roll, tilt, axis), 62, 0, blur, 33, 1, 1, 0, 0, 0);
        var view = scene.Render(shot, 0);
        var h = shot.Pose.Homography(PictureWidth, PictureHeight, RealScene.Width, RealScene.Height, shot.HorizontalFov);

        Assert.Equal(PlanePose.Corners(h, PictureWidth, PictureHeight), view.Truth);
        using var gray = Gray(view.Frame);
        foreach (var dot in Dots)
        {
            var expected = PlanePose.Apply(h, dot.X, dot.Y);
            // The dot's radius in the frame (at most; tilt only shrinks it), its blur, a margin.
            var found = Centroid(gray, expected, (DotRadius * scale * RealScene.Width / PictureWidth) + (blur / 2) + 3);
            Assert.True(Vector2.Distance(found, expected) < 0.4, $"dot {dot} expected at {expected}, its pixels centre on {found}");
        }
    }

    [Fact]
    public void A_blur_kernel_sums_to_one_and_keeps_its_centre()
    {
        foreach (var (length, angle) in new[] { (3.0, 0.0), (15, 37), (24.5, 90), (8, 135) })
        {
            using var k = RealScene.BlurKernel(length, angle);
            k.GetArray(out float[] w);
            var size = k.Width;
            Assert.Equal(1.0, w.Sum(), 4);
            var cx = Enumerable.Range(0, w.Length).Sum(i => w[i] * (i % size));
            var cy = Enumerable.Range(0, w.Length).Sum(i => w[i] * (i / size));
            Assert.Equal(size / 2, cx, 3);
            Assert.Equal(size / 2, cy, 3);
        }
    }

    private static Mat DotPicture()
    {
        var m = new Mat(PictureHeight, PictureWidth, MatType.CV_8UC3, Scalar.All(0));
        foreach (var d in Dots)
        {
            Cv2.Circle(m, new Point(d.X, d.Y), DotRadius, Scalar.All(255), -1, LineTypes.AntiAlias);
        }

        return m;
    }

    private static Mat Gray(CameraFrame frame)
    {
        using var rgba = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC4, frame.Pixels!);
        return rgba.CvtColor(ColorConversionCodes.RGBA2GRAY);
    }

    /// <summary>Brightness-weighted centre of the pixels within a square of the radius about near (black counts zero).</summary>
    private static Vector2 Centroid(Mat gray, Vector2 near, double radius)
    {
        double sx = 0, sy = 0, sw = 0;
        var r = (int)Math.Ceiling(radius);
        for (var y = (int)near.Y - r; y <= (int)near.Y + r; y++)
        {
            for (var x = (int)near.X - r; x <= (int)near.X + r; x++)
            {
                var w = (double)gray.At<byte>(y, x);
                sx += w * x;
                sy += w * y;
                sw += w;
            }
        }

        return new Vector2((float)(sx / sw), (float)(sy / sw));
    }
}
