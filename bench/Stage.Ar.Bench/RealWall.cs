using OpenCvSharp;

namespace Stage.Ar.Bench;

/// <summary>A wall holding a target picture with its top-left pixel at Offset (wall pixels, the picture's scale).</summary>
public sealed record RealWall(Mat Pixels, Point Offset) : IDisposable
{
    public void Dispose() => Pixels.Dispose();
}
