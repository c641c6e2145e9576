using OpenCvSharp;
using Stage.Logging;
using Stage.Resources;

namespace Stage.Ar.Vision;

/// <summary>
/// A webcam through OpenCV (V4L2 on Linux). Pictures are captured on a worker thread that keeps only the newest
/// one; the main thread copies it into <see cref="Texture"/> when it reads a frame, so nothing of the engine is
/// touched off the main thread. A webcam that stops giving pictures is reported once and its frames stop.
/// </summary>
public sealed class WebcamSource : ICameraSource, IDisposable
{
    private readonly IFrameGrabber _grabber;
    private readonly Log _log;
    private readonly object _gate = new();
    private readonly Thread? _worker;
    private byte[] _ready;
    private byte[] _back;
    private long _readySequence;
    private long _shownSequence;
    private double _shownTime;
    private bool _lost;
    private bool _lostReported;
    private bool _badFrame;
    private bool _badFrameReported;
    private volatile bool _stopping;

    internal WebcamSource(int index, IFrameGrabber grabber, Mat first, Log log, CameraCalibration? calibration, bool startWorker)
    {
        Index = index;
        _grabber = grabber;
        _log = log;
        Intrinsics = CameraCalibration.Resolve(calibration, first.Width, first.Height);
        Texture = new Texture2D(first.Width, first.Height) { Name = $"Webcam {index}" };
        _ready = new byte[Texture.Pixels.Length];
        _back = new byte[Texture.Pixels.Length];
        FrameConverter.ToRgba(first, _ready);
        _readySequence = 1;
        if (startWorker)
        {
            _worker = new Thread(CaptureLoop) { IsBackground = true, Name = $"Webcam {index} capture" };
            _worker.Start();
        }
    }

    public CameraSourceKind Kind => CameraSourceKind.Webcam;

    public int Index { get; }

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>The newest picture, updated in place (its version goes up with each new one).</summary>
    public Texture2D Texture { get; }

    /// <summary>True once the webcam stopped giving pictures.</summary>
    public bool IsLost
    {
        get
        {
            lock (_gate)
            {
                return _lost;
            }
        }
    }

    /// <summary>Opens webcam <paramref name="index"/>; null with one error line when there is none or it gives no picture.</summary>
    public static WebcamSource? Open(int index, Log log, CameraCalibration? calibration = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        VisionThreads.UseOne();
        var device = $"webcam {index} (/dev/video{index})";
        if (index < 0)
        {
            log.Error($"There is no {device}: a webcam number is 0 or more.");
            return null;
        }

        VideoCapture capture;
        try
        {
            capture = new VideoCapture(index, VideoCaptureAPIs.V4L2);
        }
        catch (Exception e) when (e is OpenCVException or TypeInitializationException or DllNotFoundException)
        {
            log.Error($"Cannot open {device}: {e.Message}");
            return null;
        }

        if (!capture.IsOpened())
        {
            capture.Dispose();
            log.Error($"Cannot open {device}: no such webcam.");
            return null;
        }

        return Start(index, new VideoCaptureGrabber(capture), log, calibration, startWorker: true, device);
    }

    /// <summary>Reads the first picture (which fixes the frame size) and starts capturing, or disposes and reports.</summary>
    internal static WebcamSource? Start(int index, IFrameGrabber grabber, Log log, CameraCalibration? calibration, bool startWorker, string? device = null)
    {
        device ??= $"webcam {index}";
        using var first = new Mat();
        if (!grabber.Read(first))
        {
            grabber.Dispose();
            log.Error($"Cannot open {device}: it gives no picture.");
            return null;
        }

        if (FrameConverter.ConversionFor(first) is null)
        {
            grabber.Dispose();
            log.Error($"Cannot use {device}: its pictures are {FrameConverter.Describe(first)}, not 8-bit grey or colour.");
            return null;
        }

        return new WebcamSource(index, grabber, first, log, calibration, startWorker);
    }

    public CameraFrame? ReadFrame(double time)
    {
        bool lost;
        bool badFrame;
        lock (_gate)
        {
            if (_readySequence > _shownSequence)
            {
                Array.Copy(_ready, Texture.Pixels, _ready.Length);
                _shownSequence = _readySequence;
                _shownTime = time;
                Texture.Apply();
            }

            lost = _lost && !_lostReported;
            _lostReported |= _lost;
            badFrame = _badFrame && !_badFrameReported;
            _badFrameReported |= _badFrame;
        }

        if (badFrame)
        {
            _log.Warning($"Webcam {Index} sent a picture of another size or format than its first; such pictures are skipped.");
        }

        if (lost)
        {
            _log.Warning($"Webcam {Index} stopped giving pictures; the camera image stops.");
        }

        return IsLost ? null : new CameraFrame(_shownTime, Intrinsics, Texture.Pixels, Texture);
    }

    /// <summary>Captures one picture into the waiting slot; false once the webcam is gone. The worker's loop body.</summary>
    internal bool CaptureOnce(Mat scratch)
    {
        if (!_grabber.Read(scratch))
        {
            lock (_gate)
            {
                _lost = true;
            }

            return false;
        }

        if (scratch.Width != Texture.Width || scratch.Height != Texture.Height || !FrameConverter.ToRgba(scratch, _back))
        {
            lock (_gate)
            {
                _badFrame = true;
            }

            return true;
        }

        lock (_gate)
        {
            (_ready, _back) = (_back, _ready);
            _readySequence++;
        }

        return true;
    }

    public void Dispose()
    {
        _stopping = true;
        _worker?.Join(TimeSpan.FromSeconds(2));
        _grabber.Dispose();
    }

    private void CaptureLoop()
    {
        using var scratch = new Mat();
        while (!_stopping && CaptureOnce(scratch))
        {
        }
    }
}
