using OpenCvSharp;

namespace Stage.Ar.Vision.Tests;

/// <summary>
/// Synthetic camera frames: procedural target pictures warped by known homographies onto a cluttered background,
/// with sensor noise and optional blur, so every corner's true position is known.
/// </summary>
internal static class SyntheticScene
{
    public const int Width = 640;
    public const int Height = 480;

    public static CameraIntrinsics Intrinsics(int width = Width, int height = Height) =>
        CameraIntrinsics.FromVerticalFieldOfView(width, height, 60f);

    /// <summary>A picture rich in corners and edges at several sizes: blobs, bars, rings and small glyph-like marks.</summary>
    public static Mat Picture(int seed, int width = 480, int height = 360)
    {
        var random = new Random(seed);
        var m = new Mat(height, width, MatType.CV_8UC3, Scalar.All(random.Next(60, 200)));
        for (var i = 0; i < 60; i++)
        {
            var c = RandomColor(random);
            var p = new Point(random.Next(width), random.Next(height));
            switch (random.Next(4))
            {
                case 0:
                    Cv2.Rectangle(m, new OpenCvSharp.Rect(p.X, p.Y, random.Next(10, width / 3), random.Next(10, height / 3)), c, -1);
                    break;
                case 1:
                    Cv2.Circle(m, p, random.Next(5, width / 6), c, random.Next(2) == 0 ? -1 : random.Next(2, 8));
                    break;
                case 2:
                    Cv2.Line(m, p, new Point(random.Next(width), random.Next(height)), c, random.Next(2, 9));
                    break;
                default:
                    Cv2.PutText(m, ((char)('A' + random.Next(26))).ToString() + random.Next(100), p, HersheyFonts.HersheySimplex, 0.6 + (random.NextDouble() * 1.5), c, 2);
                    break;
            }
        }

        Cv2.Rectangle(m, new OpenCvSharp.Rect(0, 0, width, height), Scalar.All(20), 6);
        return m;
    }

    /// <summary>Clutter of a different kind: soft gradients, thin random strokes and dots.</summary>
    public static Mat Background(int seed, int width = Width, int height = Height)
    {
        var random = new Random(seed);
        var m = new Mat(height, width, MatType.CV_8UC3, Scalar.All(110));
        for (var i = 0; i < 40; i++)
        {
            Cv2.Line(m, new Point(random.Next(width), random.Next(height)), new Point(random.Next(width), random.Next(height)), RandomColor(random), random.Next(1, 4));
            Cv2.Circle(m, new Point(random.Next(width), random.Next(height)), random.Next(2, 30), RandomColor(random), -1);
        }

        Cv2.GaussianBlur(m, m, new Size(5, 5), 1.5);
        return m;
    }

    public static byte[] Png(Mat picture) => picture.ImEncode(".png");

    /// <summary>
    /// Corners (TL, TR, BR, BL) of a picture seen by a 60-degree camera: centred at (cx, cy) in the frame, as wide as
    /// the given share of the frame when face-on, turned in the image plane by roll and about its vertical axis by yaw.
    /// </summary>
    public static Point2f[] Corners(Mat picture, float widthShare, float rollDegrees, float yawDegrees, float cx = Width / 2f, float cy = Height / 2f, CameraIntrinsics? k = null)
    {
        var ki = k ?? Intrinsics();
        var aspect = picture.Height / (float)picture.Width;
        const float distance = 4f;
        var halfW = widthShare * ki.Width * distance / ki.Fx * 0.5f;
        var halfH = halfW * aspect;
        var yaw = yawDegrees * MathF.PI / 180f;
        var roll = rollDegrees * MathF.PI / 180f;
        var local = new[] { (-halfW, -halfH), (halfW, -halfH), (halfW, halfH), (-halfW, halfH) };
        var corners = new Point2f[4];
        var centre = new System.Numerics.Vector3((cx - ki.Cx) * distance / ki.Fx, (cy - ki.Cy) * distance / ki.Fy, distance);
        for (var i = 0; i < 4; i++)
        {
            var (x, y) = local[i];
            var xr = (x * MathF.Cos(roll)) - (y * MathF.Sin(roll));
            var yr = (x * MathF.Sin(roll)) + (y * MathF.Cos(roll));
            var p = centre + new System.Numerics.Vector3(xr * MathF.Cos(yaw), yr, xr * MathF.Sin(yaw));
            corners[i] = new Point2f((ki.Fx * p.X / p.Z) + ki.Cx, (ki.Fy * p.Y / p.Z) + ki.Cy);
        }

        return corners;
    }

    /// <summary>Draws the pictures onto the background at the given corners, then blur and noise; gives RGBA8 bytes.</summary>
    public static byte[] Render(Mat background, IEnumerable<(Mat Picture, Point2f[] Corners)> placed, int seed, double noise = 4, int blur = 0, double gain = 1)
    {
        using var frame = background.Clone();
        foreach (var (picture, corners) in placed)
        {
            var source = new[] { new Point2f(0, 0), new Point2f(picture.Width, 0), new Point2f(picture.Width, picture.Height), new Point2f(0, picture.Height) };
            using var h = Cv2.GetPerspectiveTransform(source, corners);
            using var warped = new Mat();
            using var mask = new Mat();
            Cv2.WarpPerspective(picture, warped, h, frame.Size(), InterpolationFlags.Linear);
            using var ones = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(255));
            Cv2.WarpPerspective(ones, mask, h, frame.Size(), InterpolationFlags.Nearest);
            warped.CopyTo(frame, mask);
        }

        if (blur > 1)
        {
            Cv2.Blur(frame, frame, new Size(blur, 1));
        }

        if (gain != 1)
        {
            frame.ConvertTo(frame, MatType.CV_8UC3, gain);
        }

        using var rgba = new Mat();
        Cv2.CvtColor(frame, rgba, ColorConversionCodes.BGR2RGBA);
        rgba.GetArray(out Vec4b[] pixels);
        var bytes = new byte[pixels.Length * 4];
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(pixels.AsSpan()).CopyTo(bytes);
        var random = new Random(seed);
        for (var i = 0; i < bytes.Length; i++)
        {
            if ((i & 3) != 3 && noise > 0)
            {
                // Box-Muller; the sensor noise is independent per channel.
                var g = Math.Sqrt(-2 * Math.Log(1 - random.NextDouble())) * Math.Cos(2 * Math.PI * random.NextDouble());
                bytes[i] = (byte)Math.Clamp(bytes[i] + (g * noise), 0, 255);
            }
        }

        return bytes;
    }

    public static CameraFrame Frame(double time, byte[] pixels, CameraIntrinsics? k = null) => new(time, k ?? Intrinsics(), pixels);

    /// <summary>A rendered frame's RGBA8 bytes as a grayscale picture, as the pipeline sees it before its contrast stretch.</summary>
    public static Mat Gray(byte[] rgba)
    {
        using var colour = Mat.FromPixelData(Height, Width, MatType.CV_8UC4, rgba);
        return colour.CvtColor(ColorConversionCodes.RGBA2GRAY);
    }

    /// <summary>The homography taking the picture's corners to the given ones.</summary>
    public static double[] Homography(Mat picture, Point2f[] corners)
    {
        var source = new[] { new Point2f(0, 0), new Point2f(picture.Width, 0), new Point2f(picture.Width, picture.Height), new Point2f(0, picture.Height) };
        using var h = Cv2.GetPerspectiveTransform(source, corners);
        h.GetArray(out double[] values);
        return values;
    }

    /// <summary>The largest distance between found and true corners, in pixels.</summary>
    public static float CornerError(System.Numerics.Vector2[] found, Point2f[] truth) =>
        Enumerable.Range(0, 4).Max(i => System.Numerics.Vector2.Distance(found[i], new System.Numerics.Vector2(truth[i].X, truth[i].Y)));

    private static Scalar RandomColor(Random r) => new(r.Next(256), r.Next(256), r.Next(256));
}
