using OpenCvSharp;

namespace Stage.Ar.Bench;

/// <summary>A photograph Debian installs, where it puts it and the package that provides it.</summary>
public sealed record RealPicture(string Name, string Path, string Package)
{
    /// <summary>The picture in BGR, scaled down (area) so its longer side is at most maxSide.</summary>
    public Mat Load(int maxSide)
    {
        using var full = Cv2.ImRead(Path, ImreadModes.Color);
        if (full.Empty())
        {
            throw new InvalidOperationException($"{Path} is missing or unreadable: apt-get install {Package}");
        }

        var scale = Math.Min(1.0, maxSide / (double)Math.Max(full.Width, full.Height));
        var m = new Mat();
        if (scale < 1.0)
        {
            Cv2.Resize(full, m, new Size(0, 0), scale, scale, InterpolationFlags.Area);
        }
        else
        {
            full.CopyTo(m);
        }

        return m;
    }
}
