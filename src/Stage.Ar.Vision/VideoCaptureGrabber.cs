using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>An OpenCV capture as a frame grabber.</summary>
internal sealed class VideoCaptureGrabber(VideoCapture capture) : IFrameGrabber
{
    public bool Read(Mat into)
    {
        try
        {
            return capture.Read(into) && !into.Empty();
        }
        catch (OpenCVException)
        {
            // A device unplugged mid-read can surface as an OpenCV error instead of a failed read.
            return false;
        }
    }

    public void Dispose() => capture.Dispose();
}
