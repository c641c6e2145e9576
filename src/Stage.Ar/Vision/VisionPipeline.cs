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
        var periodic = _frames % Settings.DetectEveryFrames == 0;
        // Matches in a frame too dark to see are mostly the sensor's noise: targets already followed are kept, but
        // nothing new is found until the light returns.
        var detect = !dark && (followed == 0 || _tracks.Any(t => t.NeedsRefresh) || periodic);
        var frameFeatures = -1;
        var fresh = new bool[_tracks.Length];
        if (detect)
        {
            frameFeatures = Detect(gray, fresh, reanchor: periodic);
            clock = Stopwatch.GetTimestamp();
        }

        var time = frame.Timestamp;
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
                var raw = Outline(t, scale);
                t.SetCorners(raw, time, fresh[i] && !found);
                if (TargetGeometry.Pose(t.Corners!, t.Target.Width, t.Target.Height, frame.Intrinsics) is { } pose)
                {
                    // The outline drawn is the one the pose gives, so content and outline agree.
                    t.Pose = pose;
                    t.SetOutline(TargetGeometry.ProjectCorners(pose, t.Target.Width, t.Target.Height, frame.Intrinsics));
                }
            }
            else if (t.Status is TrackingStatus.Detected or TrackingStatus.Tracked || (t.Status == TrackingStatus.Limited && t.FoundStretch))
            {
                t.Status = TrackingStatus.ExtendedTracked;
                t.LostAt = time;
            }
            else if ((t.Status == TrackingStatus.ExtendedTracked && time - t.LostAt >= Settings.ExtendedSeconds - 1e-9) || t.Status == TrackingStatus.Limited)
            {
                t.Status = TrackingStatus.NoPose;
                t.FoundStretch = false;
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

        var to = Array.Empty<Point2f>();
        var back = Array.Empty<Point2f>();
        var criteria = new TermCriteria(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03);
        Cv2.CalcOpticalFlowPyrLK(previous, current, from, ref to, out var status, out _, FlowWindow, FlowLevels, criteria, OpticalFlowFlags.None, 1e-4);

        // Flowing back must return to the start: a point that slid onto other content (the target left or was
        // covered) fails this even when its forward flow converged.
        Cv2.CalcOpticalFlowPyrLK(current, previous, to, ref back, out var backStatus, out _, FlowWindow, FlowLevels, criteria, OpticalFlowFlags.None, 1e-4);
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
        t.LastHomography = h;
    }

    /// <summary>
    /// Finds the targets in view: the index votes for the targets the frame's features resemble, then each
    /// well-voted target's own descriptors are matched against the frame's and verified by a homography. When
    /// re-anchoring, the targets followed are matched too and a good match replaces their flowed points: flow
    /// drifts a little every frame, a match with the picture does not. Gives the frame's feature count.
    /// </summary>
    private int Detect(Mat gray, bool[] fresh, bool reanchor)
    {
        var clock = Stopwatch.GetTimestamp();
        using var view = reanchor ? null : HideFollowed(gray);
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

        var followed = Enumerable.Range(0, _tracks.Length).Where(t => _tracks[t].IsFollowed && !_tracks[t].NeedsRefresh).ToArray();
        var candidates = Enumerable.Range(0, _tracks.Length)
            .Where(t => votes[t] >= Settings.MinVotes && !(_tracks[t].IsFollowed && !_tracks[t].NeedsRefresh))
            .OrderByDescending(t => votes[t])
            .Take(MaxCandidates)
            .Concat(reanchor ? followed : [])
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
            if (track.IsFollowed && !track.NeedsRefresh && track.LastHomography is { } flowed && Apart(track.Target, flowed, aligned) < Settings.ReanchorPixels)
            {
                // The flowed outline still agrees with the picture: swapping the points would only add the match's
                // own noise to a still view.
                continue;
            }

            track.Follow(from, to);
            track.StartPoints = from.Length;
            track.NeedsRefresh = false;
            track.LastHomography = aligned;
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

    private static (double[]? H, List<int> Inliers) Homography(List<Point2f> picture, List<Point2f> frame, double threshold)
    {
        if (picture.Count < 4)
        {
            return (null, []);
        }

        using var src = Mat.FromArray(picture.ToArray());
        using var dst = Mat.FromArray(frame.ToArray());
        using var mask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, threshold, mask, 2000, 0.995);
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

            var corners = t.IsFollowed && t.Corners is { } c ? (Vector2[])c.Clone() : null;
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
