using OpenCvSharp;
using Stage.Content;
using Stage.Logging;
using Stage.Resources;

namespace Stage.Ar.Vision;

/// <summary>
/// A video file (mp4, avi, ...) played as the camera, for replays and bug reports. The frame shown at a time is the
/// file's frame at that time (from its frame rate, counted from the first read), looping at the end, so a replay
/// shows the same frames at the same times on every run. Decoding happens on the reading thread.
/// </summary>
public sealed class VideoFileSource : ICameraSource, IDisposable
{
    private const double FallbackFramesPerSecond = 30;

    private readonly Log _log;
    private readonly string _source;
    private readonly Mat _scratch = new();
    private VideoCapture _capture;
    private double? _start;
    private long _shown;
    private long _inLoop;
    private bool _stopped;
    private bool _badFrameReported;

    private VideoFileSource(string path, string source, VideoCapture capture, Mat first, double fps, Log log, CameraCalibration? calibration)
    {
        Path = path;
        _source = source;
        _capture = capture;
        _log = log;
        FramesPerSecond = fps;
        Intrinsics = CameraCalibration.Resolve(calibration, first.Width, first.Height);
        Texture = new Texture2D(first.Width, first.Height) { Name = System.IO.Path.GetFileName(path) };
        FrameConverter.ToRgba(first, Texture.Pixels);
        _inLoop = 1;
    }

    public CameraSourceKind Kind => CameraSourceKind.VideoFile;

    public string Path { get; }

    public double FramesPerSecond { get; }

    public CameraIntrinsics Intrinsics { get; }

    /// <summary>The current picture, updated in place (its version goes up with each new one).</summary>
    public Texture2D Texture { get; }

    /// <summary>Frames in one pass through the file, known once it has looped; 0 before.</summary>
    public long FramesInFile { get; private set; }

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
            // Frames the clock skipped are grabbed without converting; only the one shown is turned into pixels.
            while (_shown < wanted - 1 && Advance(convert: false))
            {
            }

            if (_stopped || !Advance(convert: true))
            {
                return null;
            }
        }

        return new CameraFrame(_start.Value + (_shown / FramesPerSecond), Intrinsics, Texture.Pixels, Texture);
    }

    public void Dispose()
    {
        _capture.Dispose();
        _scratch.Dispose();
    }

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

    private static bool Read(VideoCapture capture, Mat into)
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

    /// <summary>Moves one frame on, starting over at the end of the file; false (with one warning) when decoding fails.</summary>
    private bool Advance(bool convert)
    {
        if (!Next())
        {
            // The end of the file: start over from its first frame.
            FramesInFile = _inLoop;
            _capture.Dispose();
            _capture = OpenCapture(_source) ?? new VideoCapture();
            _inLoop = 0;
            if (!Next())
            {
                _stopped = true;
                _log.Warning($"Video file '{Path}' stopped decoding after {_shown + 1} frames; the camera image stops.");
                return false;
            }
        }

        _inLoop++;
        _shown++;
        if (convert && !(_scratch.Width == Texture.Width && _scratch.Height == Texture.Height && FrameConverter.ToRgba(_scratch, Texture.Pixels)))
        {
            if (!_badFrameReported)
            {
                _badFrameReported = true;
                _log.Warning($"Video file '{Path}' has a frame of another size or format than its first ({FrameConverter.Describe(_scratch)}); such frames are skipped.");
            }

            return true;
        }

        if (convert)
        {
            Texture.Apply();
        }

        return true;
    }

    private bool Next() => Read(_capture, _scratch);
}
