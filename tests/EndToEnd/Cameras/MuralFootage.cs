using System.IO.Compression;
using OpenCvSharp;

namespace EndToEnd.Cameras;

/// <summary>
/// Camera footage of a mural made from its built target picture: the mural seen at an angle on a cluttered wall,
/// softened and grained as a camera would, as a still photo or as a short film of a slow sideways pan. Fixed seeds,
/// so every run makes the same pixels.
/// </summary>
internal static class MuralFootage
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <summary>The target's picture as the content builder wrote it into the app's dataset.</summary>
    public static Mat TargetPicture(string target)
    {
        var dataset = Path.Combine(Path.GetDirectoryName(RepoPaths.Viewer)!, "content", "StreamingAssets", "Dataset", "VEQ.dat");
        using var zip = ZipFile.OpenRead(dataset);
        var entry = zip.GetEntry(target + ".png") ?? throw new InvalidOperationException($"no picture of {target} in {dataset}");
        using var stream = entry.Open();
        using var bytes = new MemoryStream();
        stream.CopyTo(bytes);
        return Cv2.ImDecode(bytes.ToArray(), ImreadModes.Color);
    }

    /// <summary>A JPEG photo of the mural, its outline at <see cref="Outline"/>(0).</summary>
    public static void WritePhoto(string target, string file)
    {
        using var mural = TargetPicture(target);
        using var wall = Wall(seed: 11);
        using var frame = Shot(mural, wall, Outline(0), grainSeed: 1);
        Cv2.ImWrite(file, frame, new ImageEncodingParam(ImwriteFlags.JpegQuality, 90));
    }

    /// <summary>
    /// A film of <paramref name="frames"/> frames (mp4v) panning across the mural and back, so its loop has no jump.
    /// </summary>
    public static void WriteFilm(string target, string file, int frames, double framesPerSecond)
    {
        using var mural = TargetPicture(target);
        using var wall = Wall(seed: 11);
        using var writer = new VideoWriter(file, FourCC.FromString("mp4v"), framesPerSecond, new Size(Width, Height));
        Assert.True(writer.IsOpened(), "OpenCV cannot write mp4v here");
        for (var i = 0; i < frames; i++)
        {
            var phase = 1 - Math.Abs(1 - (2.0 * i / frames));
            using var frame = Shot(mural, wall, Outline(phase), grainSeed: i + 1);
            writer.Write(frame);
        }
    }

    /// <summary>
    /// The mural's corners in the frame (top-left, top-right, bottom-right, bottom-left) at a pan from 0 to 1:
    /// right of the middle, turned away on its right, seen from a little below, drifting 60 px to the left over the pan.
    /// </summary>
    public static Point2f[] Outline(double pan)
    {
        var dx = (float)(-60 * pan);
        return
        [
            new(600 + dx, 150),
            new(1010 + dx, 200),
            new(995 + dx, 560),
            new(610 + dx, 610),
        ];
    }

    private static Mat Shot(Mat mural, Mat wall, Point2f[] outline, int grainSeed)
    {
        var corners = new Point2f[] { new(0, 0), new(mural.Width, 0), new(mural.Width, mural.Height), new(0, mural.Height) };
        using var homography = Cv2.GetPerspectiveTransform(corners, outline);
        using var warped = new Mat();
        Cv2.WarpPerspective(mural, warped, homography, new Size(Width, Height), InterpolationFlags.Area);
        using var mask = new Mat(Height, Width, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, outline.Select(p => new Point((int)Math.Round(p.X), (int)Math.Round(p.Y))).ToArray(), Scalar.All(255));
        var frame = wall.Clone();
        warped.CopyTo(frame, mask);

        // A lens's softness and a sensor's grain.
        Cv2.GaussianBlur(frame, frame, new Size(3, 3), 0.8);
        using var grain = new Mat(Height, Width, MatType.CV_16SC3);
        Cv2.SetTheRNG((ulong)grainSeed);
        Cv2.Randn(grain, Scalar.All(0), Scalar.All(5));
        using var noisy = new Mat();
        frame.ConvertTo(noisy, MatType.CV_16SC3);
        Cv2.Add(noisy, grain, noisy);
        noisy.ConvertTo(frame, MatType.CV_8UC3);
        return frame;
    }

    /// <summary>A wall of posters, signs and scribbles: many corners that belong to no target.</summary>
    private static Mat Wall(int seed)
    {
        var random = new Random(seed);
        var wall = new Mat(Height, Width, MatType.CV_8UC3, new Scalar(96, 110, 120));
        for (var i = 0; i < 700; i++)
        {
            var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
            var at = new Point(random.Next(Width), random.Next(Height));
            var size = random.Next(6, 90);
            switch (random.Next(4))
            {
                case 0:
                    Cv2.Rectangle(wall, new Rect(at.X, at.Y, size, random.Next(6, 90)), colour, -1);
                    break;
                case 1:
                    Cv2.Circle(wall, at, size / 2, colour, -1);
                    break;
                case 2:
                    Cv2.PutText(wall, ((char)('A' + random.Next(26))).ToString(), at, HersheyFonts.HersheySimplex, size / 30.0 + 0.4, colour, random.Next(1, 4));
                    break;
                default:
                    Cv2.Line(wall, at, new Point(at.X + random.Next(-size, size), at.Y + random.Next(-size, size)), colour, random.Next(1, 5));
                    break;
            }
        }

        return wall;
    }
}
