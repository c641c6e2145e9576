using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using OpenCvSharp;
using Stage.Ar.Vision;

namespace Stage.Ar.Bench;

/// <summary>
/// Per-frame cost with 1,000 targets in the dataset, on one OpenCV thread: following a found target (a frame
/// between searches), a search frame (following plus looking for the other targets, every few frames), a full
/// re-detection, and the plain reference (ORB, brute-force matching against every target, RANSAC) on the same
/// 640x480 frames; and loading a written 1,000-target dataset with its features and index.
/// </summary>
[MedianColumn, StatisticalTestColumn, Config(typeof(PercentileConfig))]
public class VisionBench : IDisposable
{
    private BenchDataset _dataset = null!;
    private VisionPipeline _pipeline = null!;
    private VisionPipeline _follower = null!;
    private VisionPipeline _searcher = null!;
    private ReferencePipeline _reference = null!;
    private CameraFrame[] _frames = null!;
    private Vector2[][] _truth = null!;
    private int _next;

    internal IEnumerable<VisionPipeline> Pipelines => [_pipeline, _follower, _searcher];

    internal IReadOnlyList<CameraFrame> Frames => _frames;

    /// <summary>Where each frame's target corners really are (top-left, top-right, bottom-right, bottom-left).</summary>
    internal IReadOnlyList<Vector2[]> Truth => _truth;

    internal IReadOnlyList<DatasetTarget> DatasetTargets { get; private set; } = [];

    internal BenchDataset Dataset => _dataset!;

    internal IReadOnlyList<TargetFeatures?> Features { get; private set; } = [];

    [GlobalSetup]
    public void Setup()
    {
        _dataset = BenchDataset.Build();
        var features = _dataset.Features;
        var pictures = _dataset.Pictures;
        _pipeline = _dataset.Pipeline();

        // Never searches while it follows something: its frames are the ones between searches.
        _follower = _dataset.Pipeline(new VisionSettings { DetectEveryFrames = int.MaxValue });

        // Searches on every frame while it follows: each of its frames costs what a search frame costs.
        _searcher = _dataset.Pipeline(new VisionSettings { DetectEveryFrames = 1 });
        using var background = BenchDataset.Picture(7, 640, 480);
        // There and back again, so following never jumps and never has to start over.
        var sweep = Enumerable.Range(0, 30).Select(f => Frame(background, pictures[0], f)).ToArray();
        // Each frame its own time, always later: going back in time freezes the pose filter.
        _frames = [.. sweep.Concat(sweep.Reverse().Skip(1).Take(28)).Select((f, i) => f with { Timestamp = i / 30.0 })];
        var truth = Enumerable.Range(0, 30).Select(Outline).ToArray();
        _truth = [.. truth, .. truth.Reverse().Skip(1).Take(28)];
        DatasetTargets = _dataset.Targets;
        Features = features;
        _reference = new ReferencePipeline(features);
        _follower.Process(_frames[^1]);
        _searcher.Process(_frames[^1]);
        Cv2.SetNumThreads(1);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            _reference.Dispose();
            _dataset.Dispose();
        }
    }

    /// <summary>Following: the target was found on an earlier frame; no search for the others.</summary>
    [Benchmark]
    public int Track()
    {
        return _follower.Process(_frames[_next++ % _frames.Length]).Targets[0].Points;
    }

    /// <summary>A search frame: the found target is followed and masked out, the rest of the view is searched.</summary>
    [Benchmark]
    public int Search()
    {
        return _searcher.Process(_frames[_next++ % _frames.Length]).Targets[0].Points;
    }

    /// <summary>A full detection: nothing followed.</summary>
    [Benchmark]
    public int Redetect()
    {
        _pipeline.Reset();
        return _pipeline.Process(_frames[_next++ % _frames.Length]).Targets[0].Points;
    }

    /// <summary>ORB, brute-force k=2 matching against every target with the ratio test, RANSAC on the best-voted.</summary>
    [Benchmark(Baseline = true)]
    public int Reference() => ReferenceFind(_frames[_next++ % _frames.Length]).Target;

    /// <summary>The reference pipeline on one frame: the best-voted target and its outline (null without a homography).</summary>
    internal (int Target, Vector2[]? Corners) ReferenceFind(CameraFrame frame) => _reference.Find(frame);

    [Benchmark]
    public int LoadDataset()
    {
        var dataset = TargetDataset.Load(_dataset.Folder, BenchDataset.Files);
        var features = dataset.Targets.Select(t => (TargetFeatures?)TargetFeatures.Parse(dataset.GetFeatures(t)!)).ToArray();
        return new DescriptorIndex(features).Count;
    }

    /// <summary>
    /// The target (1 m by 0.75 m) 1.5 m ahead, turned 15 degrees about the vertical and 5 in the image plane, sliding
    /// right about 2 px a frame, projected by the frames' pinhole: an outline a real camera could see.
    /// </summary>
    private static Vector2[] Outline(int f)
    {
        var k = CameraIntrinsics.FromVerticalFieldOfView(640, 480, 60f);
        float yaw = 15f * MathF.PI / 180f, roll = 5f * MathF.PI / 180f, tx = f * 0.0072f, z = 1.5f;
        return [.. new Vector2[] { new(-0.5f, -0.375f), new(0.5f, -0.375f), new(0.5f, 0.375f), new(-0.5f, 0.375f) }.Select(c =>
        {
            var x = (c.X * MathF.Cos(roll)) - (c.Y * MathF.Sin(roll));
            var y = (c.X * MathF.Sin(roll)) + (c.Y * MathF.Cos(roll));
            var (cx, cz) = ((x * MathF.Cos(yaw)) + tx, z + (x * MathF.Sin(yaw)));
            return new Vector2((k.Fx * cx / cz) + k.Cx, (k.Fy * y / cz) + k.Cy);
        })];
    }

    private static CameraFrame Frame(Mat background, Mat picture, int f)
    {
        using var frame = background.Clone();
        var src = new[] { new Point2f(0, 0), new Point2f(picture.Width, 0), new Point2f(picture.Width, picture.Height), new Point2f(0, picture.Height) };
        var dst = Outline(f).Select(v => new Point2f(v.X, v.Y)).ToArray();
        using var h = Cv2.GetPerspectiveTransform(src, dst);
        using var warped = new Mat();
        using var mask = new Mat();
        using var ones = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(255));
        Cv2.WarpPerspective(picture, warped, h, frame.Size());
        Cv2.WarpPerspective(ones, mask, h, frame.Size(), InterpolationFlags.Nearest);
        warped.CopyTo(frame, mask);
        using var rgba = new Mat();
        Cv2.CvtColor(frame, rgba, ColorConversionCodes.BGR2RGBA);
        rgba.GetArray(out Vec4b[] px);
        var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(px.AsSpan()).ToArray();
        return new CameraFrame(f / 30.0, CameraIntrinsics.FromVerticalFieldOfView(640, 480, 60f), bytes);
    }

    private sealed class PercentileConfig : BenchmarkDotNet.Configs.ManualConfig
    {
        public PercentileConfig() => AddColumn(StatisticColumn.P95);
    }
}
