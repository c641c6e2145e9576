using OpenCvSharp;
using Stage.Content;
using Stage.Logging;
using Stage.Resources;

namespace Stage.Ar.Vision;

/// <summary>
/// A video file (mp4, avi, ...) played as the camera, for replays and bug reports. The frame shown at a time is the
/// file's frame at that time (from its frame rate, counted from the first read), looping at the end, so a replay
/// shows the same frames at the same times on every run. Decoding happens on a thread of its own a frame or two
/// ahead; the reading thread only copies in the frame due, and waits for it only when the worker has fallen behind
/// (after a jump of the clock, or a file that decodes slower than it plays).
/// </summary>
public sealed class VideoFileSource : ICameraSource, IDisposable
{
    private const double FallbackFramesPerSecond = 30;

    private readonly Log _log;
    private readonly DecodeAhead _decoder;
    private double? _start;
    private long _shown;
    private bool _stopped;
    private bool _badFrameReported;

    private VideoFileSource(string path, string source, VideoCapture capture, Mat first, double fps, Log log, CameraCalibration? calibration)
    {
        Path = path;
        _log = log;
        FramesPerSecond = fps;
        Intrinsics = CameraCalibration.Resolve(calibration, first.Width, first.Height);
        Texture = new Texture2D(first.Width, first.Height) { Name = System.IO.Path.GetFileName(path) };
        FrameConverter.ToRgba(first, Texture.Pixels);
        _decoder = new DecodeAhead(capture, first.Width, first.Height, () => OpenCapture(source), Texture.Name);
    }

    public CameraSourceKind Kind => CameraSourceKind.VideoFile;

    public string Path { get; }

    public double FramesPerSecond { get; }

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>The current picture, updated in place (its version goes up with each new one).</summary>
    public Texture2D Texture { get; }

    /// <summary>Frames in one pass through the file, known once it has looped; 0 before.</summary>
    public long FramesInFile => _decoder.FramesInFile;

    /// <summary>The managed id of the thread the latest frame was decoded on.</summary>
    internal int DecodedOnThread => _decoder.DecodedOnThread;

    /// <summary>Reads that waited for the decoding thread to reach the frame due.</summary>
    internal int WaitsForDecoding => _decoder.Waits;

    /// <summary>True while frames are decoded; false once disposed or the file stopped decoding.</summary>
    internal bool IsDecoding => _decoder.IsRunning;

    /// <summary>Opens a video file; null with one error line when it is missing or cannot be decoded.</summary>
    public static VideoFileSource? Open(string path, Log log, CameraCalibration? calibration = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        VisionThreads.UseOne();
        if (!File.Exists(path))
        {
            log.Error($"Video file '{path}' does not exist.");
            return null;
        }

        return Open(path, path, log, calibration);
    }

    /// <summary>
    /// Opens a film that lies inside a larger file, such as a stored film in its cached pack (see <see cref="FilmAddress"/>).
    /// </summary>
    public static VideoFileSource? Open(FileRange film, Log log, CameraCalibration? calibration = null)
    {
        ArgumentNullException.ThrowIfNull(log);
        VisionThreads.UseOne();
        if ((film.Problem() ?? (film.Length == 0 ? "the range is empty" : null)) is { } problem)
        {
            log.Error($"Video file '{film}' cannot be opened: {problem}.");
            return null;
        }

        return Open(film.ToString(), FilmAddress.For(film), log, calibration);
    }

    private static VideoFileSource? Open(string path, string source, Log log, CameraCalibration? calibration)
    {
        var capture = OpenCapture(source);
        using var first = new Mat();
        if (capture is null || !Read(capture, first))
        {
            capture?.Dispose();
            log.Error($"Video file '{path}' cannot be decoded.");
            return null;
        }

        if (FrameConverter.ConversionFor(first) is null)
        {
            capture.Dispose();
            log.Error($"Video file '{path}' has pictures of an unusable format ({FrameConverter.Describe(first)}).");
            return null;
        }

        var fps = capture.Get(VideoCaptureProperties.Fps);
        if (!double.IsFinite(fps) || fps <= 0 || fps > 1000)
        {
            log.Warning($"Video file '{path}' gives no usable frame rate; playing it at {FallbackFramesPerSecond} frames a second.");
            fps = FallbackFramesPerSecond;
        }

        return new VideoFileSource(path, source, capture, first, fps, log, calibration);
    }

    public CameraFrame? ReadFrame(double time)
    {
        if (_stopped)
        {
            return null;
        }

        _start ??= time;
        var wanted = (long)Math.Floor(((time - _start.Value) * FramesPerSecond) + 1e-6);
        if (wanted > _shown)
        {
            // Only the newest frame due is copied in; the ones the clock skipped were never converted.
            if (_decoder.Take(wanted, Texture.Pixels) is not { } taken)
            {
                _stopped = true;
                _log.Warning($"Video file '{Path}' stopped decoding after {_decoder.EndedAfter ?? _shown + 1} frames; the camera image stops.");
                return null;
            }

            _shown = taken.Index;
            if (taken.Copied)
            {
                Texture.Apply();
            }
        }

        if (_decoder.TakeBadFrame() is { } bad && !_badFrameReported)
        {
            _badFrameReported = true;
            _log.Warning($"Video file '{Path}' has a frame of another size or format than its first ({bad}); such frames are skipped.");
        }

        return new CameraFrame(_start.Value + (_shown / FramesPerSecond), Intrinsics, Texture.Pixels, Texture);
    }

    public void Dispose() => _decoder.Dispose();

    private static VideoCapture? OpenCapture(string path)
    {
        try
        {
            var capture = new VideoCapture(path, VideoCaptureAPIs.FFMPEG);
            if (capture.IsOpened())
            {
                return capture;
            }

            capture.Dispose();
            return null;
        }
        catch (OpenCVException)
        {
            return null;
        }
    }

    /// <summary>The capture's next frame into the matrix; false at the end of the file or when it cannot be decoded.</summary>
    internal static bool Read(VideoCapture capture, Mat into)
    {
        try
        {
            return capture.Read(into) && !into.Empty();
        }
        catch (OpenCVException)
        {
            return false;
        }
    }
}
