using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>Where a live source gets its raw pictures from: an OpenCV capture, or a stand-in in tests.</summary>
internal interface IFrameGrabber : IDisposable
{
    /// <summary>Blocks until the next picture is in <paramref name="into"/>; false when the device gives no more.</summary>
    bool Read(Mat into);
}
