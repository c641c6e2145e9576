using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Stage.Ar;
using Stage.Ar.Vision;

namespace Veq.VisionTools;

/// <summary>
/// Finds one target picture in frames with the viewer's own vision pipeline, so an author sees what the viewer
/// will: separate pictures are each searched afresh, the frames of one video are followed as the viewer follows a
/// camera. Without a calibration the camera's focal length is learnt from the target as the viewer learns it: each
/// separate picture is a camera of its own, a video one camera.
/// </summary>
public sealed class PipelineTargetFinder : IDisposable
{
    private const double FrameTime = 1 / 30.0;

    private readonly VisionPipeline _pipeline;
    private readonly Mat _picture;
    private double _time;

    public PipelineTargetFinder(Mat target, double widthMetres)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!double.IsFinite(widthMetres) || widthMetres <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(widthMetres), widthMetres, "The target's width must be a positive number of metres.");
        }

        using var extractor = new FeatureExtractor();
        var features = extractor.FromPicture(target);
        var width = target.Width;
        var height = target.Height;
        var dataset = new DatasetTarget("target", (float)widthMetres, (float)(widthMetres * height / width), "target.png", width, height);
        _picture = target.Clone();
        _pipeline = new VisionPipeline([dataset], [features], pictures: _ => _picture.Clone());
        WidthMetres = widthMetres;
    }

    public double WidthMetres { get; }

    /// <summary>
    /// The target in a grayscale frame. With followOn the frame comes after the last one of the same video, and
    /// what was found there is followed; otherwise the search starts over.
    /// </summary>
    public TargetFinding Find(Mat frame, bool followOn = false, CameraCalibration? calibration = null)
    {
        ArgumentNullException.ThrowIfNull(frame);
        var clock = Stopwatch.StartNew();
        if (!followOn)
        {
            _pipeline.Reset();
            _pipeline.Focal.Reset();
        }

        _time += FrameTime;
        using var rgba = frame.CvtColor(ColorConversionCodes.GRAY2RGBA);
        var pixels = new byte[rgba.Width * rgba.Height * 4];
        Marshal.Copy(rgba.Data, pixels, 0, pixels.Length);
        var intrinsics = CameraCalibration.Resolve(calibration, frame.Width, frame.Height);
        var result = _pipeline.Process(new CameraFrame(_time, intrinsics, pixels)).Targets[0];

        // A followed target only just lost is still reported by the pipeline (extended tracking); for an author
        // it is not in this frame.
        var found = result.Status is TrackingStatus.Detected or TrackingStatus.Tracked && result.ImageCorners is not null;
        var distance = found ? new Vector3(result.Pose.M41, result.Pose.M42, result.Pose.M43).Length() : 0;
        var focal = _pipeline.Focal.Focal is { } f && calibration is not { IsValid: true } ? f : (double?)null;
        return new TargetFinding(found, found ? result.ImageCorners! : [], result.Points, result.Points, distance, clock.Elapsed.TotalMilliseconds)
        {
            PoseCorners = found ? result.Corners ?? [] : [],
            FocalPixels = focal,
            FocalViews = _pipeline.Focal.Views,
        };
    }

    public void Dispose()
    {
        _pipeline.Dispose();
        _picture.Dispose();
    }
}
