/*
 * Builds a list of synthetic views with known outlines, runs one pipeline over it several times
 * and prints speed and accuracy. Run has Quad choose each outline and Render paint it into a
 * frame; round 0 then supplies the accuracy counts and the later rounds only the timings.
 * Following reuses the same pipeline and some of the frames to time tracking, after the stage
 * breakdown is printed, so its work stays out of those figures. P picks percentiles by position,
 * so lists are sorted before they reach it.
 */
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Stage.Ar.Vision;

namespace Stage.Ar.Bench;

/// <summary>
/// Detection on the shipped dataset (`-- shipped [DATASET_FOLDER]`, default build/content/StreamingAssets/Dataset):
/// each mural's picture warped onto a cluttered 1280 x 720 view at a few poses, and views with no mural, each
/// searched afresh (nothing followed), one OpenCV thread. Prints the frame times, the per-stage breakdown, the
/// corner errors and anything found that is not in view.
/// </summary>
public static class ShippedProfile
{
    public const int Width = 1280;
    public const int Height = 720;

    /// <param name="first">When given, only the dataset's first this many targets, written again as a dataset of their own.</param>
    public static void Run(string? folder, int rounds = 3, int? first = null)
    {
        folder ??= Path.Combine("build", "content", "StreamingAssets", "Dataset");
        var files = new DatasetFiles("Dataset", "VEQ.xml", "VEQ.dat");
        var dataset = TargetDataset.Load(folder, files);
        // A count at or above the dataset's size skips this block, and the whole dataset is used.
        if (first is { } n && n < dataset.Targets.Count)
        {
            var writer = new TargetDatasetWriter();
            foreach (var t in dataset.Targets.Take(n))
            {
                writer.Add(t.Name, t.Width, dataset.GetPicture(t)!);
            }

            // The process id keeps two runs at the same time from writing into one folder.
            var part = Path.Combine(Path.GetTempPath(), $"shipped-first-{n}-{Environment.ProcessId}");
            writer.Write(part, files);
            dataset = TargetDataset.Load(part, files);
            // GetPicture is called on the reloaded dataset further down, so this relies on Load
            // having read what it needs before the folder goes.
            Directory.Delete(part, recursive: true);
        }

        var log = new Stage.Logging.Log();
        // This setting holds for the whole process. The allocation counter used below sees only
        // the calling thread, so work spread over others would escape it.
        Cv2.SetNumThreads(1);
        using var pipeline = VisionPipeline.FromDataset(dataset, log);
        var frames = new List<(CameraFrame Frame, int Target, Vector2[]? Truth)>();
        // The fixed seed repeats the same outlines from run to run, as long as the Quad calls keep
        // their order.
        var random = new Random(5);
        for (var t = 0; t < dataset.Targets.Count; t++)
        {
            using var picture = Cv2.ImDecode(dataset.GetPicture(dataset.Targets[t])!, ImreadModes.Color);
            for (var k = 0; k < 4; k++)
            {
                var truth = Quad(random, picture.Width, picture.Height);
                // The count is read before the add, so the background seeds run 100, 101, 102 and
                // so on, one per view.
                frames.Add((Render(picture, truth, 100 + frames.Count), t, truth));
            }
        }

        for (var k = 0; k < 12; k++)
        {
            // Target -1 equals no index, so on these views a find of any target counts as wrong.
            frames.Add((Render(null, null, 300 + k), -1, null));
        }

        var stages = new PipelineTimings();
        pipeline.Timings = stages;
        var withTarget = new List<double>();
        var empty = new List<double>();
        var withTargetBytes = new List<double>();
        var withTargetCpu = new List<double>();
        var emptyCpu = new List<double>();
        var emptyBytes = new List<double>();
        int found = 0, inView = 0, off = 0, wrong = 0;
        var errors = new List<double>();
        var missed = new List<string>();
        // Round 0 is not timed: a target's picture is decoded on its first detection, once per run.
        for (var round = 0; round <= rounds; round++)
        {
            if (round == 1)
            {
                stages.Clear();
            }

            foreach (var (frame, target, truth) in frames)
            {

                // Resetting before the counters are read keeps its cost out of the frame's
                // figures.
                pipeline.Reset();
                var bytes = GC.GetAllocatedBytesForCurrentThread();
                var cpu = ThreadClock.Seconds();
                // The clock starts last and is read first, which leaves the other two counters'
                // own cost out of the elapsed time.
                var start = Stopwatch.GetTimestamp();
                var result = pipeline.Process(frame);
                if (round > 0)
                {
                    (target < 0 ? empty : withTarget).Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    (target < 0 ? emptyCpu : withTargetCpu).Add((ThreadClock.Seconds() - cpu) * 1000);
                    (target < 0 ? emptyBytes : withTargetBytes).Add(GC.GetAllocatedBytesForCurrentThread() - bytes);
                    // Timed rounds stop here, so each view enters the accuracy counts once however
                    // many rounds run: 10 targets at 4 poses give an inView of 40.
                    continue;
                }

                for (var i = 0; i < result.Targets.Length; i++)
                {
                    var r = result.Targets[i];
                    var isFound = Stage.Ar.TrackingRules.IsFound(r.Status);
                    if (i != target)
                    {
                        wrong += isFound ? 1 : 0;
                        continue;
                    }

                    inView++;
                    if (!isFound)
                    {
                        missed.Add($"{dataset.Targets[i].Name} {Vector2.Distance(truth![0], truth[1]) / Width:P0} wide");
                    }

                    // A target found without corners is neither listed as missed nor added to
                    // found, so the two need not sum to inView.
                    if (isFound && r.ImageCorners is { } c)
                    {
                        found++;
                        // The error is that of the worst corner, not the mean. Corners are
                        // compared by index, so both arrays must go round the picture in the same
                        // order, from the top-left.
                        var e = Enumerable.Range(0, 4).Max(j => Vector2.Distance(c[j], truth![j]));
                        errors.Add(e);
                        off += e > 20 ? 1 : 0;
                    }
                }
            }
        }

        withTarget.Sort();
        empty.Sort();
        withTargetCpu.Sort();
        emptyCpu.Sort();
        errors.Sort();
        Console.WriteLine($"shipped dataset: {dataset.Targets.Count} targets, {frames.Count} frames ({inView} with a mural), {rounds} timed rounds after one untimed");
        Console.WriteLine($"frames with a mural: p50 {P(withTarget, 0.5):F2} ms, p95 {P(withTarget, 0.95):F2} ms; frames with none: p50 {P(empty, 0.5):F2} ms, p95 {P(empty, 0.95):F2} ms");
        Console.WriteLine($"the same, the thread's processor time: with a mural p50 {P(withTargetCpu, 0.5):F2} ms, p95 {P(withTargetCpu, 0.95):F2} ms; with none p50 {P(emptyCpu, 0.5):F2} ms, p95 {P(emptyCpu, 0.95):F2} ms");
        // Average throws on an empty list, unlike P, so at least one timed round and one target
        // are needed to get past this line.
        Console.WriteLine($"managed allocation per frame, mean: with a mural {withTargetBytes.Average() / 1024:F0} KB, with none {emptyBytes.Average() / 1024:F0} KB");
        Console.WriteLine($"stages: {stages}");
        // The first eight views with a mural are the four poses of each of the first two targets.
        Following(pipeline, frames.Where(f => f.Target >= 0).Select(f => f.Frame).Take(8).ToList());
        Console.WriteLine($"found {found}/{inView}, median error {(errors.Count > 0 ? P(errors, 0.5) : 0):F2} px, more than 20 px off {off}, other target found {wrong}; missed: {string.Join(", ", missed)}");
        PhotoChecks.Run();
    }

    /// <summary>Each frame given 48 times in a row: the mural found, then followed, with the periodic searches.</summary>
    private static void Following(VisionPipeline pipeline, List<CameraFrame> frames)
    {
        var times = new List<double>();
        var cpus = new List<double>();
        var bytes = new List<double>();
        foreach (var frame in frames)
        {
            pipeline.Reset();
            for (var i = 0; i < 48; i++)
            {
                var b = GC.GetAllocatedBytesForCurrentThread();
                var cpu = ThreadClock.Seconds();
                var start = Stopwatch.GetTimestamp();
                // Rendered frames all carry time 0, so each repeat gets its own timestamp, 1/30 s
                // after the last.
                pipeline.Process(frame with { Timestamp = i / 30.0 });
                // The first pass after a reset has nothing to follow yet, so it is left out: eight
                // frames give 8 x 47 = 376 samples.
                if (i > 0)
                {
                    times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    cpus.Add((ThreadClock.Seconds() - cpu) * 1000);
                    bytes.Add(GC.GetAllocatedBytesForCurrentThread() - b);
                }
            }
        }

        times.Sort();
        cpus.Sort();
        Console.WriteLine($"following a mural ({times.Count} frames, every 8th a search): p50 {P(times, 0.5):F2} ms, p95 {P(times, 0.95):F2} ms (processor time {P(cpus, 0.5):F2} / {P(cpus, 0.95):F2} ms), managed allocation {bytes.Average() / 1024:F0} KB a frame");
    }

    /// <summary>
    /// Takes the element at the truncated position, without interpolation, from an ascending list:
    /// 36 values at q 0.95 give 34.2, so index 34. The Min keeps q = 1 inside the list.
    /// </summary>
    private static double P(List<double> sorted, double q) => sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * q))];

    /// <summary>A picture's outline somewhere in the view: 25-65% of its width, turned up to 25 degrees, one side shortened by a tilt.</summary>
    private static Vector2[] Quad(Random random, int pictureWidth, int pictureHeight)
    {
        var w = Width * (0.25f + (0.4f * random.NextSingle()));
        var h = w * pictureHeight / pictureWidth;
        // Tall pictures are capped at 576 px high, with the width scaled alike to keep the aspect:
        // a square one drawn at 832 px becomes 576 x 576.
        if (h > Height * 0.8f)
        {
            w *= Height * 0.8f / h;
            h = Height * 0.8f;
        }

        // The centre is drawn so that the upright box keeps 20 px from each edge; the turn applied
        // afterwards can still carry a corner outside the view.
        var cx = (w / 2) + 20 + (random.NextSingle() * (Width - w - 40));
        var cy = (h / 2) + 20 + (random.NextSingle() * (Height - h - 40));
        var roll = (random.NextSingle() - 0.5f) * 50f * MathF.PI / 180f;
        var shrink = 1f - (0.4f * random.NextSingle());
        var left = random.Next(2) == 0;
        // Shrink, between 0.6 and 1, shortens one vertical side about its middle, the right one
        // when left is true. The order is top-left, top-right, bottom-right, bottom-left, which
        // Render's source points must match.
        Vector2[] corners =
        [
            new(-w / 2, -h / 2 * (left ? 1 : shrink)), new(w / 2, -h / 2 * (left ? shrink : 1)),
            new(w / 2, h / 2 * (left ? shrink : 1)), new(-w / 2, h / 2 * (left ? 1 : shrink)),
        ];
        var (s, c) = MathF.SinCos(roll);
        return corners.Select(p => new Vector2((p.X * c) - (p.Y * s) + cx, (p.X * s) + (p.Y * c) + cy)).ToArray();
    }

    /// <summary>
    /// Without a picture or corners the frame is just the seeded background plus noise, which is
    /// how the views with no mural are made.
    /// </summary>
    private static CameraFrame Render(Mat? picture, Vector2[]? corners, int seed)
    {
        using var view = BenchDataset.Picture(seed, Width, Height);
        if (picture is not null && corners is not null)
        {
            var src = new[] { new Point2f(0, 0), new Point2f(picture.Width, 0), new Point2f(picture.Width, picture.Height), new Point2f(0, picture.Height) };
            using var h = Cv2.GetPerspectiveTransform(src, corners.Select(v => new Point2f(v.X, v.Y)).ToArray());
            // Warped along with the picture, this marks the pixels it covers, so the copy leaves
            // the background outside the outline. Nearest sampling keeps the mask at 0 or 255.
            using var ones = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(255));
            using var warped = new Mat();
            using var mask = new Mat();
            Cv2.WarpPerspective(picture, warped, h, view.Size(), InterpolationFlags.Linear);
            Cv2.WarpPerspective(ones, mask, h, view.Size(), InterpolationFlags.Nearest);
            warped.CopyTo(view, mask);
        }

        // Signed 16-bit values let the noise go below zero before the sum is clamped on its way
        // back to 8 bits: 2 - 5 gives -3, stored as 0.
        using var noise = new Mat(view.Size(), MatType.CV_16SC3);
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(3));
        using var noisy = new Mat();
        view.ConvertTo(noisy, MatType.CV_16SC3);
        Cv2.Add(noisy, noise, noisy);
        noisy.ConvertTo(view, MatType.CV_8UC3);
        using var rgba = view.CvtColor(ColorConversionCodes.BGR2RGBA);
        rgba.GetArray(out Vec4b[] px);
        return new CameraFrame(0, CameraIntrinsics.FromVerticalFieldOfView(Width, Height, 60f), MemoryMarshal.AsBytes(px.AsSpan()).ToArray());
    }
}
