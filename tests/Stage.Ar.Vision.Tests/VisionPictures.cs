using OpenCvSharp;

namespace Stage.Ar.Vision.Tests;

/// <summary>Pictures drawn with OpenCV for the camera and tool tests, the same on every run (fixed seeds).</summary>
internal static class VisionPictures
{
    /// <summary>Many shapes of random size, place and grey level: plenty of distinct corners everywhere.</summary>
    public static Mat Rich(int width, int height, int seed = 1)
    {
        var random = new Random(seed);
        var picture = new Mat(height, width, MatType.CV_8UC3, Scalar.All(128));
        for (var i = 0; i < width * height / 900; i++)
        {
            var colour = new Scalar(random.Next(256), random.Next(256), random.Next(256));
            var at = new Point(random.Next(width), random.Next(height));
            var size = random.Next(4, Math.Max(6, width / 10));
            switch (random.Next(3))
            {
                case 0:
                    Cv2.Rectangle(picture, new OpenCvSharp.Rect(at.X, at.Y, size, size * random.Next(1, 3)), colour, -1);
                    break;
                case 1:
                    Cv2.Circle(picture, at, size / 2, colour, -1);
                    break;
                default:
                    Cv2.Line(picture, at, new Point(at.X + random.Next(-size, size), at.Y + random.Next(-size, size)), colour, random.Next(1, 4));
                    break;
            }
        }

        return picture;
    }

    /// <summary>One small rich tile repeated across the picture.</summary>
    public static Mat Tiled(int width, int height, int tile)
    {
        using var patch = Rich(tile, tile, seed: 7);
        var picture = new Mat(height, width, MatType.CV_8UC3);
        for (var y = 0; y < height; y += tile)
        {
            for (var x = 0; x < width; x += tile)
            {
                var w = Math.Min(tile, width - x);
                var h = Math.Min(tile, height - y);
                using var from = new Mat(patch, new OpenCvSharp.Rect(0, 0, w, h));
                using var to = new Mat(picture, new OpenCvSharp.Rect(x, y, w, h));
                from.CopyTo(to);
            }
        }

        return picture;
    }

    /// <summary>A plain grey field with a faint gradient.</summary>
    public static Mat Flat(int width, int height)
    {
        var picture = new Mat(height, width, MatType.CV_8UC3);
        for (var y = 0; y < height; y++)
        {
            Cv2.Line(picture, new Point(0, y), new Point(width - 1, y), Scalar.All(120 + (10 * y / height)));
        }

        return picture;
    }

    public static Mat Grey(Mat colour) => colour.CvtColor(ColorConversionCodes.BGR2GRAY);

    /// <summary>Writes a video of <paramref name="frames"/> flat frames whose grey level is 20 × the frame number.</summary>
    public static void WriteCountingVideo(string path, int frames, double fps, int width = 160, int height = 120)
    {
        using var writer = new VideoWriter(path, FourCC.FromString("mp4v"), fps, new Size(width, height));
        Assert.True(writer.IsOpened(), "OpenCV cannot write mp4v here");
        for (var i = 0; i < frames; i++)
        {
            using var frame = new Mat(height, width, MatType.CV_8UC3, Scalar.All(Level(i)));
            writer.Write(frame);
        }
    }

    public static int Level(int frame) => 20 + (20 * frame);
}
