using System.Diagnostics;
using OpenCvSharp;
using Stage.Ar.Vision;

namespace Stage.Ar.Bench;

/// <summary>
/// Runs our pipeline and the plain reference over a real-picture set's frames, one OpenCV thread each. Still
/// frames and queries are each detected afresh (the pipeline reset first); a video is given in order to a fresh
/// pipeline, as the viewer runs a camera.
/// </summary>
public sealed class RealRunner : IDisposable
{
    private readonly BenchDataset _dataset;
    private readonly RealScene _scene;
    private readonly VisionPipeline _pipeline;
    private readonly ReferencePipeline? _reference;
    private readonly FeatureExtractor _extractor = new();
    private readonly bool _withReference;

    /// <param name="withReference">False runs ours alone (a quicker run while tuning); the reference's figures stay empty.</param>
    public RealRunner(BenchDataset dataset, RealScene scene, bool withReference = true)
    {
        _dataset = dataset;
        _scene = scene;
        _withReference = withReference;
        _pipeline = dataset.Pipeline();
        _reference = withReference ? Reference(scene) : null;
    }

    /// <summary>Threads the queries are spread over (each with its own pipelines): they are not timed.</summary>
    public static int Workers => Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    public IReadOnlyList<RealFrame> Stills(IReadOnlyList<RealView> views, IReadOnlyList<RealShot> shots) =>
        [.. views.Select((v, i) => Frame("still", i, shots[i], v, _pipeline, _reference, _extractor, reset: true))];

    /// <summary>No-target and wrong-target frames, rendered and run on several threads.</summary>
    public IReadOnlyList<RealFrame> Queries(IReadOnlyList<RealShot> shots)
    {
        var frames = new RealFrame[shots.Count];
        var chunk = (shots.Count + Workers - 1) / Workers;
        Parallel.For(0, Workers, new ParallelOptions { MaxDegreeOfParallelism = Workers }, w =>
        {
            using var pipeline = _dataset.Pipeline();
            using var reference = _withReference ? Reference(_scene) : null;
            using var extractor = new FeatureExtractor();
            for (var i = w * chunk; i < Math.Min(shots.Count, (w + 1) * chunk); i++)
            {
                var group = shots[i].Kind == RealShotKind.NoTarget ? "no-target" : "wrong-target";
                frames[i] = Frame(group, i, shots[i], _scene.Render(shots[i], i / 30.0), pipeline, reference, extractor, reset: true);
            }
        });
        return frames;
    }

    /// <summary>The reference detects on every this many video frames (it has nothing to follow with).</summary>
    public const int ReferenceVideoEvery = 3;

    /// <summary>A video in order through a fresh pipeline; the reference detects afresh on every few frames.</summary>
    public IReadOnlyList<RealFrame> Video(RealVideo video)
    {
        using var pipeline = _dataset.Pipeline();
        using var wall = _scene.Wall(video.Target, video.Background, video.Shots[0].Seed);
        var frames = new List<RealFrame>();
        for (var i = 0; i < video.Shots.Count; i++)
        {
            var view = _scene.Render(video.Shots[i], i / 30.0, wall, video.Occluders[i], noiseSeed: video.Shots[i].Seed + i);
            frames.Add(Frame(video.Name, i, video.Shots[i], view, pipeline, i % ReferenceVideoEvery == 0 ? _reference : null, _extractor, reset: false));
        }

        return frames;
    }

    /// <summary>Milliseconds of a fresh detection by ours on the frame.</summary>
    public double TimeOurs(RealView view)
    {
        _pipeline.Reset();
        var start = Stopwatch.GetTimestamp();
        _pipeline.Process(view.Frame);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    public double TimeReference(RealView view)
    {
        if (!_withReference)
        {
            return 0;
        }

        var start = Stopwatch.GetTimestamp();
        _reference!.Match(view.Frame);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }

    private static ReferencePipeline Reference(RealScene scene)
    {
        var gray = scene.Targets.Select(t => t.CvtColor(ColorConversionCodes.BGR2GRAY)).ToArray();
        var reference = ReferencePipeline.Plain(gray);
        foreach (var g in gray)
        {
            g.Dispose();
        }

        return reference;
    }

    private RealFrame Frame(string group, int index, RealShot shot, RealView view, VisionPipeline pipeline, ReferencePipeline? reference, FeatureExtractor extractor, bool reset)
    {
        if (reset)
        {
            pipeline.Reset();
        }

        var start = Stopwatch.GetTimestamp();
        var result = pipeline.Process(view.Frame);
        var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        start = Stopwatch.GetTimestamp();
        var ran = _withReference && reference is not null;
        var match = ran ? reference!.Match(view.Frame) : new ReferenceMatch(-1, null, 0, 0, 0);
        var referenceMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;

        var inView = shot.Kind == RealShotKind.InView;
        var own = inView ? result.Targets[shot.Picture] : default;
        var found = inView && TrackingRules.IsFound(own.Status) && own.ImageCorners is not null;
        var other = result.Targets.Where((t, i) => (!inView || i != shot.Picture) && TrackingRules.IsFound(t.Status)).Any();
        var truth = view.Truth;
        var referenceFind = match.Corners is not null && match.Inliers >= RealFrame.ReferenceMinInliers;
        return new RealFrame(group, index, shot, PictureName(shot), view.VisibleShare, view.Occluded,
            inView ? own.Status : result.Targets.Select(t => t.Status).Max(), own.Points, result.FrameFeatures,
            truth is null ? 0 : OnTarget(extractor, view.Frame, truth),
            found ? RealSetRun.Error(own.ImageCorners!, truth!) : null,
            found && own.Corners is { } c ? RealSetRun.Error(c, truth!) : null,
            other, ms, match.Target, referenceFind, match.Pairs, match.Inliers, match.Keypoints,
            inView && referenceFind && match.Target == shot.Picture ? RealSetRun.Error(match.Corners!, truth!) : null, referenceMs, ran);
    }

    private string PictureName(RealShot shot) => shot.Kind switch
    {
        RealShotKind.InView => _dataset.Targets[shot.Picture].Name,
        RealShotKind.WrongTarget => RealPictures.Strangers[shot.Picture].Name,
        _ => RealPictures.Backgrounds[shot.Background].Name,
    };

    /// <summary>How many of 1,000 ORB keypoints on the frame (as given, no contrast stretch) fall on the picture.</summary>
    private static int OnTarget(FeatureExtractor extractor, CameraFrame frame, System.Numerics.Vector2[] truth)
    {
        using var rgba = Mat.FromPixelData(frame.Height, frame.Width, MatType.CV_8UC4, frame.Pixels!);
        using var gray = rgba.CvtColor(ColorConversionCodes.RGBA2GRAY);
        var (keypoints, _) = extractor.FromFrame(gray);
        var quad = truth.Select(c => new Point2f(c.X, c.Y)).ToArray();
        return keypoints.Count(k => Cv2.PointPolygonTest(quad, k.Pt, false) >= 0);
    }

    public void Dispose()
    {
        _pipeline.Dispose();
        _reference?.Dispose();
        _extractor.Dispose();
    }
}
