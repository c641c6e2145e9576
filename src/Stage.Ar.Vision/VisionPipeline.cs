using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;
using Stage.Logging;

namespace Stage.Ar.Vision;

/// <summary>
/// Recognises the dataset's targets in camera frames and follows them. Each frame: grayscale, scaled to the
/// processing width and stretched to one contrast; optical flow moves the points of every followed target and the
/// pose fitted to them gives its outline; followed targets are aligned with their pictures again every few frames
/// and whenever their flow loses points; the detection (ORB features, votes from the LSH index, matching within
/// each voted target, homography with RANSAC, sharpened against the picture) runs when nothing is followed, when a
/// followed target is losing its points, or every few frames for the targets not yet found. Not thread-safe: one
/// caller at a time.
/// </summary>
public sealed partial class VisionPipeline : IDisposable
{
    private const int MaxCandidates = 8;
    private const int FewCandidates = 5;
    private const int FlowLevels = 3;
    private const double NormalContrast = 50;
    private const double DefaultStep = 1 / 30.0;
    private const double MaxStep = 0.1;
    private static readonly Size FlowWindow = new(15, 15);

    private readonly IReadOnlyList<DatasetTarget> _targets;
    private readonly TargetFeatures?[] _features;
    private readonly DescriptorIndex _index;
    private readonly FeatureExtractor _extractor;
    private readonly TargetTrack[] _tracks;
    private readonly float[] _seenAt;

    // The keypoints whose scales were worked out last, and those scales, for matching by scale.
    private KeyPoint[]? _scalesOf;
    private float[] _queryScales = [];
    private readonly PictureAlignment? _alignment;
    private readonly FocalEstimate _focal = new();
    private CameraIntrinsics? _assumed;
    private readonly PointLikeness? _likeness;
    private Mat? _previous;
    private int _frames;
    private bool _anythingFound;

    // The pipeline's own clock: it follows the frames' timestamps but never stands still or goes back, so filters
    // and timers always see time pass (a looping video or a replay starts its timestamps over).
    private double _stamp = double.NaN;
    private double _clock;
    private double _step = DefaultStep;

    /// <param name="pictures">Each target's picture in grayscale, at its full size, for sharpening detections; null to go without.</param>
    public VisionPipeline(IReadOnlyList<DatasetTarget> targets, IReadOnlyList<TargetFeatures?> features, VisionSettings? settings = null, Func<int, Mat?>? pictures = null)
    {
        if (targets.Count != features.Count)
        {
            throw new ArgumentException("One features entry (or null) per target is needed.", nameof(features));
        }

        VisionThreads.UseOne();
        Settings = settings ?? new VisionSettings();
        _targets = targets;
        _features = features.ToArray();
        _index = new DescriptorIndex(_features);
        _extractor = new FeatureExtractor(Settings.FrameKeypoints);
        _tracks = targets.Select(t => new TargetTrack(t, Settings.FilterMinCutoff, Settings.FilterBeta)).ToArray();
        _seenAt = new float[targets.Count];
        _alignment = pictures is null ? null : new PictureAlignment(pictures);
        _likeness = _alignment is null ? null : new PointLikeness(_alignment.Picture);
    }

    public VisionSettings Settings { get; }

    public DescriptorIndex Index => _index;

    /// <summary>
    /// The focal length learnt for a camera whose frames come without a calibration. It belongs to the camera, so
    /// <see cref="Reset"/> keeps it; frames of another size or assumed focal length (another source) start it over.
    /// </summary>
    public FocalEstimate Focal => _focal;

    /// <summary>When set, every stage adds its time here (profiling runs).</summary>
    internal PipelineTimings? Timings { get; set; }

    /// <summary>When set, a detection's homography at each of its steps (target, step, homography), for the bench's trace.</summary>
    internal Action<int, string, double[]>? Probe { get; set; }

    /// <summary>
    /// A pipeline for a loaded dataset. Features come from "features/" in the data file; a target without them has them
    /// computed from its picture; a target whose features file is corrupt logs one error and is never recognised.
    /// </summary>
    public static VisionPipeline FromDataset(TargetDataset dataset, Log log, VisionSettings? settings = null)
    {
        var features = new TargetFeatures?[dataset.Targets.Count];
        using var extractor = new FeatureExtractor();
        for (var i = 0; i < features.Length; i++)
        {
            var target = dataset.Targets[i];
            var stored = dataset.GetFeatures(target);
            if (stored is { } bytes)
            {
                try
                {
                    features[i] = TargetFeatures.Parse(bytes);
                }
                catch (DatasetException e)
                {
                    log.Error($"Features of target '{target.Name}' could not be read: {e.Message}. It will not be recognised.");
                }
            }

            // Features of an older dataset lack the small scales far and blurred targets are found at: made afresh.
            if (features[i] is { Version: < TargetFeatures.FormatVersion } && dataset.GetPicture(target) is { } older)
            {
                features[i] = extractor.FromPicture(older) ?? features[i];
            }
            else if (stored is null && dataset.GetPicture(target) is { } png)
            {
                features[i] = extractor.FromPicture(png);
            }
        }

        // Each picture is decoded when its target is first checked (once, by whichever asks first), not all at
        // start: 82 murals' pictures are 65 MB, and a walk checks a handful of them.
        var pictures = dataset.Targets.Select(t => new Lazy<Mat?>(() => dataset.GetPicture(t) is { } png ? Cv2.ImDecode(png, ImreadModes.Grayscale) : null)).ToArray();
        return new VisionPipeline(dataset.Targets, features, settings, i => pictures[i].Value);
    }

    /// <summary>Forgets what was seen: every target back to no pose, nothing followed.</summary>
    public void Reset()
    {
        foreach (var t in _tracks)
        {
            t.Reset();
        }

        _previous?.Dispose();
        _previous = null;
        _frames = 0;
        _anythingFound = false;
        _stamp = double.NaN;
        _clock = 0;
        _step = DefaultStep;
    }

    /// <summary>Processes one frame (RGBA8 pixels) and gives every target's result.</summary>
    public VisionFrameResult Process(CameraFrame frame)
    {
        var problem = CheckFrame(frame);
        if (problem is not null)
        {
            foreach (var t in _tracks)
            {
                t.Drop();
                t.Status = TrackingStatus.NoPose;
            }

            _previous?.Dispose();
            _previous = null;
            return Results(frame.Timestamp, TrackingStatusDetail.Normal, problem, false, 0) with { Intrinsics = frame.Intrinsics };
        }

        _frames++;
        var clock = Stopwatch.GetTimestamp();
        using var rgba = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC4, frame.Pixels!);
        var gray = new Mat();
        Cv2.CvtColor(rgba, gray, ColorConversionCodes.RGBA2GRAY);
        var scale = 1.0;
        if (frame.Width > Settings.ProcessingWidth)
        {
            scale = Settings.ProcessingWidth / (double)frame.Width;
            Cv2.Resize(gray, gray, new Size(0, 0), scale, scale, InterpolationFlags.Area);
        }

        // Flow compares brightness from frame to frame and FAST's threshold is absolute, so light that changes
        // (a cloud, the camera's exposure) or a dim, flat view would move the points or starve the search: every
        // frame is stretched to one contrast first.
        Cv2.MeanStdDev(gray, out var mean, out var spread);
        var dark = mean.Val0 < Settings.MinLuminance;
        var gain = Math.Clamp(NormalContrast / Math.Max(spread.Val0, 1e-3), 0.5, 8.0);
        gray.ConvertTo(gray, -1, gain, 128 - (gain * mean.Val0));
        _likeness?.SetFrame(gray);
        Lap(ref clock, (t, ms) => t.Prepare += ms);
        var flow = _previous is null ? 0.0 : Follow(_previous, gray);
        Lap(ref clock, (t, ms) => t.Flow += ms);
        var followed = _tracks.Count(t => t.IsFollowed);
        if (_frames % Settings.DetectEveryFrames == 1 && _frames > 1)
        {
            // Right after the periodic search (which keeps its keypoints for the targets not yet found), targets
            // followed on too few points for a steady pose are looked at again: the keypoints the other found
            // targets no longer take may match more of them.
            foreach (var t in _tracks.Where(t => t.IsFollowed && t.FramePoints.Length < Settings.SettledPoints))
            {
                t.NeedsRefresh = true;
            }
        }

        var periodic = _frames % Settings.DetectEveryFrames == 0;

        // Matches in a frame too dark to see are mostly the sensor's noise: targets already followed are kept, but
        // nothing new is found until the light returns.
        var detect = !dark && (followed == 0 || _tracks.Any(t => t.NeedsRefresh) || periodic);
        // The picture still holds a followed target in the dark: the alignment matches brightness first.
        Realign(gray, periodic);

        var frameFeatures = -1;
        var fresh = new bool[_tracks.Length];
        if (detect)
        {
            frameFeatures = Detect(gray, fresh);
            clock = Stopwatch.GetTimestamp();
        }

        var k = Camera(frame.Intrinsics, fresh, scale);
        var time = Tick(frame.Timestamp);
        for (var i = 0; i < _tracks.Length; i++)
        {
            var t = _tracks[i];
            if (t.IsFollowed)
            {
                var found = t.Status is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked;
                var doubted = t.Doubtful;
                if (fresh[i] || t.Confirmed)
                {
                    Reconsider(i, gray.Width, gray.Height);
                }

                Judge(t);

                // A doubted outline the picture confirms again may have wandered far while limited: it is taken as it
                // is now, not smoothed in from where it wandered.
                var settled = doubted && !t.Doubtful;

                var limited = t.FramePoints.Length < Settings.LimitedPoints || t.Doubtful || (t.Shaken && !t.Confirmed && !fresh[i]) || flow > Settings.MaxFlowPixels;
                t.Status = fresh[i] && !found ? TrackingStatus.Detected : limited ? TrackingStatus.Limited : TrackingStatus.Tracked;
                t.FoundStretch |= t.Status != TrackingStatus.Limited;
                _anythingFound = true;
                t.EverFound = true;
                var image = Outline(t, scale);
                var raw = PointsOutline(t, scale, k) ?? image;

                // A search that found it again on many more points is a better fit, not motion to smooth into.
                var better = fresh[i] && t.FramePoints.Length >= t.ShownPoints * 1.25;
                t.SetCorners(raw, image, time, (fresh[i] && !found) || better || settled);
                t.ShownPoints = t.FramePoints.Length;
                if (TargetGeometry.Pose(t.Corners!, t.Target.Width, t.Target.Height, k) is { } pose)
                {
                    // The outline drawn is the one the pose gives, so content and outline agree.
                    t.Pose = pose;
                    t.WorldPose = frame.DevicePose is { } device ? pose * device : null;
                    t.SetOutline(TargetGeometry.ProjectCorners(pose, t.Target.Width, t.Target.Height, k));
                }
            }
            else if (t.Status is TrackingStatus.Detected or TrackingStatus.Tracked || (t.Status == TrackingStatus.Limited && t.FoundStretch))
            {
                t.Status = TrackingStatus.ExtendedTracked;
                t.LostAt = time;
                FollowDevice(t, frame, k);
            }
            else if ((t.Status == TrackingStatus.ExtendedTracked && time - t.LostAt >= Settings.ExtendedSeconds - 1e-9) || t.Status == TrackingStatus.Limited)
            {
                t.Status = TrackingStatus.NoPose;
                t.FoundStretch = false;
                t.WorldPose = null;
                t.SetOutline(null);
            }
            else if (t.Status == TrackingStatus.ExtendedTracked)
            {
                FollowDevice(t, frame, k);
            }
        }

        _previous?.Dispose();
        _previous = gray;
        Lap(ref clock, (t, ms) => t.Pose += ms);
        if (Timings is not null)
        {
            Timings.Frames++;
        }

        var detail = dark ? TrackingStatusDetail.InsufficientLight
            : frameFeatures >= 0 && frameFeatures < Settings.MinFrameFeatures ? TrackingStatusDetail.InsufficientFeatures
            : flow > Settings.MaxFlowPixels ? TrackingStatusDetail.ExcessiveMotion
            : TrackingStatusDetail.Normal;
        var learnt = frame.Intrinsics.IsAssumed && _focal.Focal is not null ? _focal.Views : 0;
        return Results(time, detail, null, detect, Math.Max(frameFeatures, 0)) with { Intrinsics = k, FocalViews = learnt };
    }

    /// <summary>
    /// The intrinsics this frame's poses are for: the frame's own when they are measured; for an assumed camera, the
    /// learnt focal length once the views found so far fix it. This frame's confident views are learnt from first:
    /// detections and alignments with the picture on many points.
    /// </summary>
    private CameraIntrinsics Camera(CameraIntrinsics given, bool[] fresh, double scale)
    {
        if (!given.IsAssumed)
        {
            return given;
        }

        if (_assumed != given)
        {
            _focal.Reset();
            _assumed = given;
        }

        for (var i = 0; i < _tracks.Length && !_focal.IsSettled; i++)
        {
            var t = _tracks[i];
            if ((fresh[i] || t.Confirmed) && t.LastHomography is { } h && t.FramePoints.Length >= Settings.SettledPoints)
            {
                // Processing pixels back to the frame's.
                var full = (double[])h.Clone();
                for (var c = 0; c < 6; c++)
                {
                    full[c] /= scale;
                }

                _focal.Add(full, t.Target.PixelWidth, t.Target.PixelHeight, t.Target.Width, t.Target.Height, given.Width, given.Height);
            }
        }

        return _focal.Focal is { } f ? given with { Fx = (float)f, Fy = (float)f } : given;
    }

    /// <summary>
    /// Pipeline time for a frame. A timestamp that goes back or repeats starts a new stretch of time: one frame's
    /// step passes across the seam and the outline filters start over, so nothing freezes or lags into it.
    /// </summary>
    private double Tick(double stamp)
    {
        if (double.IsNaN(_stamp))
        {
            _clock = 0;
        }
        else if (stamp > _stamp && double.IsFinite(stamp - _stamp))
        {
            _step = Math.Min(stamp - _stamp, MaxStep);
            _clock += stamp - _stamp;
        }
        else
        {
            _clock += _step;
            foreach (var t in _tracks)
            {
                t.RestartFilters();
            }
        }

        _stamp = stamp;
        return _clock;
    }

    /// <summary>
    /// An extended-tracked target out of sight: its pose in the world seen from where the device now is, when both
    /// are known (else the last pose stays), and the outline that pose draws.
    /// </summary>
    private static void FollowDevice(TargetTrack t, CameraFrame frame, CameraIntrinsics k)
    {
        if (t.WorldPose is { } world && frame.DevicePose is { } device && Matrix4x4.Invert(device, out var cameraFromWorld))
        {
            t.Pose = world * cameraFromWorld;
        }

        var outline = TargetGeometry.ProjectCorners(t.Pose, t.Target.Width, t.Target.Height, k);
        t.SetOutline(outline.Any(c => float.IsNaN(c.X)) ? null : outline);
    }

    private string? CheckFrame(CameraFrame frame)
    {
        if (frame.Pixels is null)
        {
            return "the camera frame has no pixels to analyse";
        }

        if (frame.Width <= 0 || frame.Height <= 0 || frame.Width > 8192 || frame.Height > 8192)
        {
            return $"the camera frame size {frame.Width}x{frame.Height} is not supported";
        }

        if (frame.Pixels.Length != frame.Width * frame.Height * 4)
        {
            return $"the camera frame has {frame.Pixels.Length} bytes, not the {frame.Width}x{frame.Height} RGBA8 pixels expected";
        }

        return null;
    }

    private void Lap(ref long clock, Action<PipelineTimings, double> add)
    {
        if (Timings is not null)
        {
            add(Timings, PipelineTimings.Since(clock));
            clock = Stopwatch.GetTimestamp();
        }
    }

    /// <summary>
    /// RANSAC homography and its inliers. The iterations are capped: a true target's matches are mostly inliers and
    /// settle in a few dozen, and a false candidate should not cost the frame.
    /// </summary>
    private static (double[]? H, List<int> Inliers) Homography(List<Point2f> picture, List<Point2f> frame, double threshold, HomographyMethods method = HomographyMethods.Ransac)
    {
        if (picture.Count < 4)
        {
            return (null, []);
        }

        using var src = Mat.FromArray(picture.ToArray());
        using var dst = Mat.FromArray(frame.ToArray());
        using var mask = new Mat();
        using var h = Cv2.FindHomography(src, dst, method, threshold, mask, 500, 0.995);
        if (h.Empty())
        {
            return (null, []);
        }

        h.GetArray(out double[] values);
        mask.GetArray(out byte[] flags);
        var inliers = new List<int>();
        for (var i = 0; i < flags.Length; i++)
        {
            if (flags[i] != 0)
            {
                inliers.Add(i);
            }
        }

        return (values, inliers);
    }

    /// <summary>
    /// The points to follow and the homography, sharpened by aligning the picture with the frame when that works
    /// (else the points are where the matched homography puts them: a keypoint's own position is only as exact as
    /// its pyramid level, and a followed point keeps whatever error it starts with).
    /// </summary>
    private (Point2f[] Picture, Point2f[] Frame, double[] H) Sharpen(int target, double[] h, Mat gray, Point2f[] picture)
    {
        var placed = picture.Select(p => TargetGeometry.Apply(h, p)).ToArray();
        if (_alignment?.Align(target, h, gray, picture) is not { } aligned)
        {
            return (picture, placed, h);
        }

        var good = Enumerable.Range(0, picture.Length).Where(i => !float.IsNaN(aligned[i].X)).ToList();
        var (sharp, inliers) = Homography(good.Select(i => picture[i]).ToList(), good.Select(i => aligned[i]).ToList(), 1.5);
        if (sharp is null || inliers.Count < Settings.MinInliers || !SaneOutline(_tracks[target].Target, sharp, gray.Width, gray.Height))
        {
            return (picture, placed, h);
        }

        return (inliers.Select(i => picture[good[i]]).ToArray(), inliers.Select(i => aligned[good[i]]).ToArray(), sharp);
    }

    private static void PictureCorners(DatasetTarget target, double[] h, double scale, Span<Vector2> c)
    {
        double w = target.PixelWidth, ht = target.PixelHeight;
        c[0] = TargetGeometry.Apply(h, 0, 0) / (float)scale;
        c[1] = TargetGeometry.Apply(h, w, 0) / (float)scale;
        c[2] = TargetGeometry.Apply(h, w, ht) / (float)scale;
        c[3] = TargetGeometry.Apply(h, 0, ht) / (float)scale;
    }

    /// <summary>
    /// The outline of the pose the followed points give. The homography's outline is extrapolated from where the
    /// points are, and points bunched in one part of the picture leave its far corners loose by tens of pixels.
    /// </summary>
    /// <remarks>
    /// A trusted outline's corners count as much as all the points together: a camera whose principal point is not
    /// quite where it is taken to be cannot give a pose that fits both, and fitted to the points alone, which fill
    /// the picture's middle, the pose's corners miss the outline by more than the outline's own error.
    /// </remarks>
    private static Vector2[]? PointsOutline(TargetTrack t, double scale, CameraIntrinsics k)
    {
        var picture = t.PicturePoints.Select(p => new Vector2(p.X, p.Y)).ToList();
        var frame = t.FramePoints.Select(p => new Vector2(p.X, p.Y) / (float)scale).ToList();
        if (t.Trusted && t.LastHomography is not null && picture.Count >= 4)
        {
            var corners = Outline(t, scale);
            Vector2[] own = [new(0, 0), new(t.Target.PixelWidth, 0), new(t.Target.PixelWidth, t.Target.PixelHeight), new(0, t.Target.PixelHeight)];
            for (var (c, n) = (0, picture.Count / 4); c < 4 * n; c++)
            {
                picture.Add(own[c % 4]);
                frame.Add(corners[c % 4]);
            }
        }

        if (TargetGeometry.Pose([.. picture], [.. frame], t.Target, k) is not { } pose)
        {
            return null;
        }

        var outline = TargetGeometry.ProjectCorners(pose, t.Target.Width, t.Target.Height, k);
        return outline.Any(c => !float.IsFinite(c.X) || !float.IsFinite(c.Y)) ? null : outline;
    }

    private static Vector2[] Outline(TargetTrack t, double scale)
    {
        var c = new Vector2[4];
        PictureCorners(t.Target, t.LastHomography!, scale, c);
        return c;
    }

    private VisionFrameResult Results(double time, TrackingStatusDetail frameDetail, string? warning, bool detected, int features)
    {
        var results = new VisionTargetResult[_tracks.Length];
        for (var i = 0; i < _tracks.Length; i++)
        {
            var t = _tracks[i];
            var found = TrackingRules.IsFound(t.Status);
            TrackingStatusDetail detail;
            if (found || t.Status == TrackingStatus.Limited)
            {
                detail = frameDetail == TrackingStatusDetail.ExcessiveMotion ? frameDetail : TrackingStatusDetail.Normal;
            }
            else if (frameDetail != TrackingStatusDetail.Normal)
            {
                detail = frameDetail;
            }
            else if (!_anythingFound && _frames <= Settings.InitializingFrames)
            {
                detail = TrackingStatusDetail.Initializing;
            }
            else
            {
                detail = t.EverFound ? TrackingStatusDetail.Relocalizing : TrackingStatusDetail.Normal;
            }

            var corners = (t.IsFollowed || t.Status == TrackingStatus.ExtendedTracked) && t.Corners is { } c ? (Vector2[])c.Clone() : null;
            var image = t.IsFollowed && t.ImageCorners is { } m ? (Vector2[])m.Clone() : null;
            results[i] = new VisionTargetResult(t.Status, detail, found ? t.Pose : Matrix4x4.Identity, corners, t.FramePoints.Length, image);
        }

        return new VisionFrameResult(time, results, warning, detected, features);
    }

    public void Dispose()
    {
        _previous?.Dispose();
        _extractor.Dispose();
        _alignment?.Dispose();
    }
}
