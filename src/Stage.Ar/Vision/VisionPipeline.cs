using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;

namespace Stage.Ar.Vision;

/// <summary>
/// Recognises the dataset's targets in camera frames and follows them. Each frame: grayscale, scaled to the
/// processing width; optical flow moves the points of every followed target and a homography from the picture to
/// the flowed points gives its outline; the full detection (ORB features, the LSH index, votes per target,
/// homography with RANSAC, outline checks) runs when nothing is followed, when a followed target is losing its
/// points, or every few frames for the targets not yet found. Not thread-safe: one caller at a time.
/// </summary>
public sealed class VisionPipeline : IDisposable
{
    private const int MaxCandidates = 8;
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
    private readonly PictureAlignment? _alignment;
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

        Settings = settings ?? new VisionSettings();
        _targets = targets;
        _features = features.ToArray();
        _index = new DescriptorIndex(_features);
        _extractor = new FeatureExtractor(Settings.FrameKeypoints);
        _tracks = targets.Select(t => new TargetTrack(t, Settings.FilterMinCutoff, Settings.FilterBeta)).ToArray();
        _alignment = pictures is null ? null : new PictureAlignment(pictures);
    }

    public VisionSettings Settings { get; }

    public DescriptorIndex Index => _index;

    /// <summary>When set, every stage adds its time here (profiling runs).</summary>
    internal PipelineTimings? Timings { get; set; }

    /// <summary>
    /// A pipeline for a loaded dataset. Features come from "features/" in VEQ.dat; a target without them has them
    /// computed from its picture; a target whose features file is corrupt logs one error and is never recognised.
    /// </summary>
    public static VisionPipeline FromDataset(TargetDataset dataset, Log log, VisionSettings? settings = null)
    {
        var features = new TargetFeatures?[dataset.Targets.Count];
        using var extractor = new FeatureExtractor();
        for (var i = 0; i < features.Length; i++)
        {
            var target = dataset.Targets[i];
            if (dataset.GetFeatures(target) is { } bytes)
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
            else if (dataset.GetPicture(target) is { } png)
            {
                features[i] = extractor.FromPicture(png);
            }
        }

        return new VisionPipeline(dataset.Targets, features, settings, i => dataset.GetPicture(dataset.Targets[i]) is { } png ? Cv2.ImDecode(png, ImreadModes.Grayscale) : null);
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
            return Results(frame.Timestamp, TrackingStatusDetail.Normal, problem, false, 0);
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
        var frameFeatures = -1;
        var fresh = new bool[_tracks.Length];
        if (detect)
        {
            if (periodic)
            {
                Realign(gray);
            }

            frameFeatures = Detect(gray, fresh);
            clock = Stopwatch.GetTimestamp();
        }

        var time = Tick(frame.Timestamp);
        for (var i = 0; i < _tracks.Length; i++)
        {
            var t = _tracks[i];
            if (t.IsFollowed)
            {
                var found = t.Status is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked;
                var limited = t.FramePoints.Length < Settings.LimitedPoints;
                t.Status = fresh[i] && !found ? TrackingStatus.Detected : limited ? TrackingStatus.Limited : TrackingStatus.Tracked;
                t.FoundStretch |= t.Status != TrackingStatus.Limited;
                _anythingFound = true;
                t.EverFound = true;
                var image = Outline(t, scale);
                var raw = PointsOutline(t, scale, frame.Intrinsics) ?? image;

                // A search that found it again on many more points is a better fit, not motion to smooth into.
                var better = fresh[i] && t.FramePoints.Length >= t.ShownPoints * 1.25;
                t.SetCorners(raw, image, time, (fresh[i] && !found) || better);
                t.ShownPoints = t.FramePoints.Length;
                if (TargetGeometry.Pose(t.Corners!, t.Target.Width, t.Target.Height, frame.Intrinsics) is { } pose)
                {
                    // The outline drawn is the one the pose gives, so content and outline agree.
                    t.Pose = pose;
                    t.WorldPose = frame.DevicePose is { } device ? pose * device : null;
                    t.SetOutline(TargetGeometry.ProjectCorners(pose, t.Target.Width, t.Target.Height, frame.Intrinsics));
                }
            }
            else if (t.Status is TrackingStatus.Detected or TrackingStatus.Tracked || (t.Status == TrackingStatus.Limited && t.FoundStretch))
            {
                t.Status = TrackingStatus.ExtendedTracked;
                t.LostAt = time;
                FollowDevice(t, frame);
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
                FollowDevice(t, frame);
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
        return Results(time, detail, null, detect, Math.Max(frameFeatures, 0));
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
    private static void FollowDevice(TargetTrack t, CameraFrame frame)
    {
        if (t.WorldPose is { } world && frame.DevicePose is { } device && Matrix4x4.Invert(device, out var cameraFromWorld))
        {
            t.Pose = world * cameraFromWorld;
        }

        var outline = TargetGeometry.ProjectCorners(t.Pose, t.Target.Width, t.Target.Height, frame.Intrinsics);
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

    /// <summary>Moves every followed target's points by optical flow; gives the median flow in processing pixels.</summary>
    private double Follow(Mat previous, Mat current)
    {
        var from = _tracks.Where(t => t.IsFollowed).SelectMany(t => t.FramePoints).ToArray();
        if (from.Length == 0)
        {
            return 0;
        }

        // Each point starts where the target's last motion would take it: a turn or a pan carries on, and flow
        // started close converges where one started far may slide.
        var to = _tracks.Where(t => t.IsFollowed).SelectMany(t => t.FramePoints.Select(p => t.Motion is { } m ? Point(TargetGeometry.Apply(m, p.X, p.Y)) : p)).ToArray();
        var criteria = new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03);
        Cv2.CalcOpticalFlowPyrLK(previous, current, from, ref to, out var status, out _, FlowWindow, FlowLevels, criteria, OpticalFlowFlags.UseInitialFlow, 1e-4);

        // Flowing back must return to the start: a point that slid onto other content (the target left or was
        // covered) fails this even when its forward flow converged. Started at the start, the way back needs no
        // coarse levels to find it.
        var back = (Point2f[])from.Clone();
        Cv2.CalcOpticalFlowPyrLK(current, previous, to, ref back, out var backStatus, out _, FlowWindow, 1, criteria, OpticalFlowFlags.UseInitialFlow, 1e-4);
        var motion = new List<double>(from.Length);
        var offset = 0;
        foreach (var t in _tracks.Where(t => t.IsFollowed))
        {
            var picture = new List<Point2f>();
            var frame = new List<Point2f>();
            for (var i = 0; i < t.FramePoints.Length; i++)
            {
                var k = offset + i;
                var p = to[k];
                var dx = back[k].X - from[k].X;
                var dy = back[k].Y - from[k].Y;
                if (status[k] == 1 && backStatus[k] == 1 && (dx * dx) + (dy * dy) < 1f && p.X >= 0 && p.Y >= 0 && p.X < current.Width && p.Y < current.Height)
                {
                    picture.Add(t.PicturePoints[i]);
                    frame.Add(p);
                    motion.Add(Math.Sqrt(((p.X - from[k].X) * (p.X - from[k].X)) + ((p.Y - from[k].Y) * (p.Y - from[k].Y))));
                }
            }

            offset += t.FramePoints.Length;
            Refit(t, picture, frame, current.Width, current.Height);
        }

        if (motion.Count == 0)
        {
            return 0;
        }

        motion.Sort();
        return motion[motion.Count / 2];
    }

    /// <summary>Keeps the flowed points that agree on one homography; drops the target when too few do or the outline is implausible.</summary>
    private void Refit(TargetTrack t, List<Point2f> picture, List<Point2f> frame, int width, int height)
    {
        if (frame.Count < Settings.LostPoints)
        {
            t.Drop();
            return;
        }

        var (h, inliers) = Homography(picture, frame, 3.0);
        if (h is null || inliers.Count < Settings.LostPoints || !SaneOutline(t.Target, h, width, height))
        {
            t.Drop();
            return;
        }

        t.Follow(inliers.Select(i => picture[i]).ToArray(), inliers.Select(i => frame[i]).ToArray());
        t.NeedsRefresh = inliers.Count < Settings.LimitedPoints || inliers.Count < t.StartPoints * Settings.RefreshFraction;
        t.Motion = t.LastHomography is { } last && HomographyMath.Invert(last) is { } back ? HomographyMath.Multiply(h, back) : null;
        t.LastHomography = h;
    }

    /// <summary>
    /// Finds the targets in view: the index votes for the targets the frame's features resemble, then each
    /// well-voted target's own descriptors are matched against the frame's and verified by a homography. Gives the
    /// frame's feature count.
    /// </summary>
    private int Detect(Mat gray, bool[] fresh)
    {
        var clock = Stopwatch.GetTimestamp();
        using var view = HideFollowed(gray);
        var (keypoints, descriptors) = _extractor.FromFrame(view ?? gray);
        Lap(ref clock, (t, ms) => t.Features += ms);
        var queries = DescriptorIndex.PackAll(descriptors);
        var votes = new int[_tracks.Length];
        for (var i = 0; i < keypoints.Length; i++)
        {
            var (target, _, d1, d2) = _index.Nearest(queries.AsSpan(i * 4, 4), Settings.VoteProbedBits);
            if (target >= 0 && d1 <= Settings.MaxMatchDistance && (d2 == int.MaxValue || d1 < Settings.MatchRatio * d2))
            {
                votes[target]++;
            }
        }

        var candidates = Enumerable.Range(0, _tracks.Length)
            .Where(t => votes[t] >= Settings.MinVotes && !(_tracks[t].IsFollowed && !_tracks[t].NeedsRefresh))
            .OrderByDescending(t => votes[t])
            .Take(MaxCandidates)
            .ToArray();
        Lap(ref clock, (t, ms) => t.Index += ms);
        foreach (var t in candidates)
        {
            var matches = _index.MatchWithin(t, queries, Settings.MaxMatchDistance, Settings.MatchRatio);
            if (matches.Count < Settings.MinInliers)
            {
                continue;
            }

            var f = _features[t]!;
            var picture = matches.Select(v => new Point2f(f.Points[2 * v.Keypoint], f.Points[(2 * v.Keypoint) + 1])).ToList();
            var frame = matches.Select(v => keypoints[v.Query].Pt).ToList();
            var (h, inliers) = Homography(picture, frame, Settings.RansacPixels);
            if (h is null || inliers.Count < Settings.MinInliers || !SaneOutline(_tracks[t].Target, h, gray.Width, gray.Height))
            {
                continue;
            }

            var track = _tracks[t];
            var keep = Finest(inliers, i => keypoints[matches[i].Query].Octave, Settings.MaxTrackedPoints);
            var (from, to, aligned) = Sharpen(t, h, gray, keep.Select(i => picture[i]).ToArray());
            track.Follow(from, to);
            track.StartPoints = from.Length;
            track.NeedsRefresh = false;
            track.LastHomography = aligned;
            track.Motion = null;
            fresh[t] = true;
        }

        Lap(ref clock, (t, ms) => t.Verify += ms);
        return keypoints.Length;
    }

    /// <summary>
    /// A copy of the frame with the targets followed well painted flat, so the frame's keypoints go to the rest of
    /// the view (flat areas have no corners; much cheaper than a detection mask); null when nothing is followed.
    /// </summary>
    private Mat? HideFollowed(Mat gray)
    {
        Mat? view = null;
        Span<Vector2> c = stackalloc Vector2[4];
        foreach (var t in _tracks.Where(t => t.IsFollowed && !t.NeedsRefresh && t.LastHomography is not null))
        {
            view ??= gray.Clone();
            PictureCorners(t.Target, t.LastHomography!, 1.0, c);
            var quad = c.ToArray().Select(p => new Point((int)p.X, (int)p.Y)).ToArray();
            Cv2.FillConvexPoly(view, quad, Scalar.All(128));
            Cv2.Polylines(view, [quad], true, Scalar.All(128), 9);
        }

        return view;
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
    private static (double[]? H, List<int> Inliers) Homography(List<Point2f> picture, List<Point2f> frame, double threshold)
    {
        if (picture.Count < 4)
        {
            return (null, []);
        }

        using var src = Mat.FromArray(picture.ToArray());
        using var dst = Mat.FromArray(frame.ToArray());
        using var mask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, threshold, mask, 500, 0.995);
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

    private bool SaneOutline(DatasetTarget target, double[] h, int width, int height)
    {
        Span<Vector2> c = stackalloc Vector2[4];
        PictureCorners(target, h, 1.0, c);
        var frameArea = (float)width * height;
        return TargetGeometry.IsSaneQuad(c, Math.Max(200f, frameArea * 0.002f), frameArea * 16f);
    }

    /// <summary>
    /// Flow drifts a little every frame; the picture does not. Each target followed well is aligned with its
    /// picture again at its picture's own corners, and the aligned points replace the flowed ones once the two
    /// outlines part (below that, swapping would only add the alignment's own noise to a still view).
    /// </summary>
    private void Realign(Mat gray)
    {
        for (var i = 0; i < _tracks.Length; i++)
        {
            var t = _tracks[i];
            if (!t.IsFollowed || t.NeedsRefresh || t.LastHomography is not { } flowed || _features[i] is not { } f)
            {
                continue;
            }

            var step = Math.Max(1, f.Count / Settings.MaxTrackedPoints);
            var points = Enumerable.Range(0, Math.Min(f.Count, Settings.MaxTrackedPoints)).Select(k => new Point2f(f.Points[2 * k * step], f.Points[(2 * k * step) + 1])).ToArray();
            var (from, to, aligned) = Sharpen(i, flowed, gray, points);
            if (!ReferenceEquals(aligned, flowed) && Apart(t.Target, flowed, aligned) >= Settings.ReanchorPixels)
            {
                t.Follow(from, to);
                t.StartPoints = Math.Max(t.StartPoints, from.Length);
                t.LastHomography = aligned;
                t.Motion = null;
            }
        }
    }

    /// <summary>
    /// The points to follow and the homography, sharpened by aligning the picture with the frame when that works
    /// (else the points are where the matched homography puts them: a keypoint's own position is only as exact as
    /// its pyramid level, and a followed point keeps whatever error it starts with).
    /// </summary>
    private (Point2f[] Picture, Point2f[] Frame, double[] H) Sharpen(int target, double[] h, Mat gray, Point2f[] picture)
    {
        var placed = picture.Select(p => { var q = TargetGeometry.Apply(h, p.X, p.Y); return new Point2f(q.X, q.Y); }).ToArray();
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

    private static Point2f Point(Vector2 p) => new(p.X, p.Y);

    /// <summary>The largest distance between the target's corners under two homographies.</summary>
    private static float Apart(DatasetTarget target, double[] a, double[] b)
    {
        Span<Vector2> ca = stackalloc Vector2[4];
        Span<Vector2> cb = stackalloc Vector2[4];
        PictureCorners(target, a, 1.0, ca);
        PictureCorners(target, b, 1.0, cb);
        var most = 0f;
        for (var i = 0; i < 4; i++)
        {
            most = Math.Max(most, Vector2.Distance(ca[i], cb[i]));
        }

        return most;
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
    private static Vector2[]? PointsOutline(TargetTrack t, double scale, CameraIntrinsics k)
    {
        var picture = t.PicturePoints.Select(p => new Vector2(p.X, p.Y)).ToArray();
        var frame = t.FramePoints.Select(p => new Vector2(p.X, p.Y) / (float)scale).ToArray();
        if (TargetGeometry.Pose(picture, frame, t.Target, k) is not { } pose)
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

    /// <summary>
    /// At most max of the indices, those found on the finest pyramid levels first: a keypoint of a coarse level is
    /// placed only to within that level's pixel, and followed points keep whatever error they start with.
    /// </summary>
    private static List<int> Finest(List<int> indices, Func<int, int> octave, int max) =>
        indices.Count <= max ? indices : indices.OrderBy(octave).ThenBy(i => i).Take(max).Order().ToList();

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
