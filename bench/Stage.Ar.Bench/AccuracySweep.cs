/*
 * Measures how far the pipeline's corners lie from the true ones, and how long each frame takes,
 * over rendered camera sweeps. Run builds the dataset, the reference and the scene once and hands
 * them to RunSweep, which turns each sweep into a list of SweepFrame records. Everything printed
 * or written later is computed from those records alone: SweepStats makes the table rows, while
 * Timings, FirstPose, Jitter and Write each read a list of them. The first-pose and still sweeps
 * join the list only after the tables and timings are printed, so they appear in the frames file
 * but not in the "all sweeps" figures.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using OpenCvSharp;
using Stage.Ar.Vision;

namespace Stage.Ar.Bench;

/// <summary>
/// The accuracy sweeps (`-- sweep`, `-- sweep --frames PATH` to also write every frame's result): each sweep's frames
/// rendered with their true outline and given in order to a fresh pipeline over the 1,000-target dataset, as the
/// viewer runs it; the reference on every few frames of the same sweeps; first pose and still-camera jitter.
/// </summary>
public static class AccuracySweep
{
    /// <summary>The reference runs on every this many frames of each sweep (it takes seconds a frame at 1,000 targets).</summary>
    private const int ReferenceEvery = 5;

    /// <summary>Frames the corner filter has to settle before jitter is measured.</summary>
    private const int SettleFrames = 10;

    public static void Run(string? framesPath)
    {
        var clock = Stopwatch.GetTimestamp();
        // The thread count holds for the whole process, so it is set before any work starts; the
        // line Timings prints states one OpenCV thread and depends on this call.
        Cv2.SetNumThreads(1);
        using var dataset = BenchDataset.Build();
        using var reference = new ReferencePipeline(dataset.Features);
        // The scene shows picture 0, which is why RunSweep reads Targets[0] as the target in view
        // and counts a find of any later target as a wrong one. Changing the index here means
        // changing it there too.
        using var scene = new SweepScene(dataset.Pictures[0]);
        Console.WriteLine($"dataset of {dataset.Targets.Count} targets ready in {Stopwatch.GetElapsedTime(clock).TotalSeconds:F1} s");
        var all = new List<SweepFrame>();
        var rows = new List<string>();
        var referenceRows = new List<string>();
        foreach (var sweep in Sweep.All())
        {
            var frames = RunSweep(dataset, scene, sweep, reference);
            all.AddRange(frames);
            rows.Add(SweepStats.Row(sweep.Name, frames));
            referenceRows.Add(SweepStats.ReferenceRow(sweep.Name, frames));
        }

        rows.Add(SweepStats.Row("**all sweeps**", all));
        referenceRows.Add(SweepStats.ReferenceRow("**all sweeps**", all));
        Console.WriteLine();
        Console.WriteLine(SweepStats.Header);
        rows.ForEach(Console.WriteLine);
        Console.WriteLine();
        Console.WriteLine($"Reference on every {ReferenceEvery}th frame (in view), ours on the same frames:");
        Console.WriteLine(SweepStats.ReferenceHeader);
        referenceRows.ForEach(Console.WriteLine);
        Console.WriteLine();
        Timings(all);

        var first = RunSweep(dataset, scene, Sweep.FirstPose(), null);
        all.AddRange(first);
        FirstPose(first);
        var still = RunSweep(dataset, scene, Sweep.Still(), null);
        all.AddRange(still);
        Jitter(still);
        if (framesPath is not null)
        {
            Write(framesPath, all);
        }

        Console.WriteLine($"total {Stopwatch.GetElapsedTime(clock).TotalSeconds:F0} s");
    }

    private static List<SweepFrame> RunSweep(BenchDataset dataset, SweepScene scene, Sweep sweep, ReferencePipeline? reference)
    {
        // Keeps its state from frame to frame, so the shots must be processed in order. Each sweep
        // gets a new one, and nothing learnt in one sweep reaches the next.
        using var pipeline = new VisionPipeline(dataset.Targets, dataset.Features);

        // The same frames detected afresh, each alone: tells a fault of following from one of detection.
        using var fresh = new VisionPipeline(dataset.Targets, dataset.Features);
        var results = new List<SweepFrame>();
        for (var i = 0; i < sweep.Shots.Count; i++)
        {
            var shot = sweep.Shots[i];
            var truth = shot.Pose.Corners(SweepScene.Intrinsics);
            // Frames are spaced a thirtieth of a second apart, so frame 45 is rendered for 1.5 s.
            // Rendering stays before the clock starts, which keeps it out of the measured time.
            var frame = scene.Render(shot, i / 30.0);
            var start = Stopwatch.GetTimestamp();
            var result = pipeline.Process(frame);
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            var target = result.Targets[0];
            var (ofTarget, ofFrame) = SweepScene.Visible(truth);
            // A null error means that no corners were reported, not that they were exact.
            // Statistics have to treat it as a miss rather than as 0 px.
            var record = new SweepFrame(sweep.Name, i, target.Status, target.Detail, target.Points, result.Detected,
                target.Corners is { } c ? Error(c, truth) : null, ofTarget, ofFrame,
                result.Targets.Skip(1).Any(t => TrackingRules.IsFound(t.Status)), ms, Corners: target.Corners);
            // Without the reset this pipeline would carry over the previous frame and could follow
            // the target instead of detecting it. It runs after the time was taken, so it adds
            // nothing to the milliseconds of the record.
            fresh.Reset();
            var detected = fresh.Process(frame).Targets[0];
            record = record with { DetectError = TrackingRules.IsFound(detected.Status) && detected.Corners is { } d ? Error(d, truth) : null };
            // Counts from the start of each sweep: a sweep of 12 shots has the reference run on
            // frames 0, 5 and 10.
            if (reference is not null && i % ReferenceEvery == 0)
            {
                var (best, corners) = reference.Find(frame, parallel: true);
                // ReferenceRan keeps two cases apart that both leave the error null: the reference
                // did not run, or it ran and chose another target or gave no corners.
                record = record with { ReferenceRan = true, ReferenceError = best == 0 && corners is not null ? Error(corners, truth) : null };
            }

            results.Add(record);
        }

        return results;
    }

    /// <summary>
    /// The worst of the four corners, in pixels: distances of 1, 1, 2 and 7 give 7. Corners are
    /// paired by index, so both arrays must list them in the same order; a right outline that
    /// starts at another corner scores a large error.
    /// </summary>
    private static double Error(Vector2[] found, Vector2[] truth) => Enumerable.Range(0, 4).Max(i => Vector2.Distance(found[i], truth[i]));

    private static void Timings(List<SweepFrame> frames)
    {
        // Each frame falls in exactly one of the two groups, so the printed counts add up to the
        // number of frames.
        foreach (var (name, searched) in new[] { ("frames that only followed", false), ("frames that searched", true) })
        {
            var ms = frames.Where(f => f.Searched == searched).Select(f => f.Milliseconds).Order().ToArray();
            Console.WriteLine($"ours, {name}: {ms.Length}, p50 {SweepStats.Quantile(ms, 0.5):F1} ms, p95 {SweepStats.Quantile(ms, 0.95):F1} ms (one OpenCV thread, rendering excluded)");
        }
    }

    /// <summary>Frames from the first one where the target covers 15% of the frame to the first one where it is found.</summary>
    private static void FirstPose(List<SweepFrame> frames)
    {
        var covered = frames.FindIndex(f => f.FrameCoverage >= 0.15);
        var found = frames.FindIndex(f => f.Found);
        var at = found < 0 ? "never found" : $"first found at frame {found} (covering {frames[found].FrameCoverage * 100:F1}% of the frame)";
        // A find before the 15% mark counts as no lag: covered at frame 20 and found at 18 gives
        // 0, found at 22 gives 2.
        var lag = found < 0 ? "-" : Math.Max(0, found - covered).ToString(CultureInfo.InvariantCulture);
        Console.WriteLine($"first pose: covers 15% of the frame from frame {covered}; {at}; frames from 15% to found: {lag} (target <= 2)");
    }

    /// <summary>Standard deviation over the frames of each reported corner coordinate, after the filter has settled.</summary>
    private static void Jitter(List<SweepFrame> frames)
    {
        var corners = frames.Skip(SettleFrames).Where(f => f.Corners is not null).Select(f => f.Corners!).ToArray();
        // k runs over the eight coordinates of an outline: k / 2 picks the corner and k % 2 picks
        // X or Y, so k = 5 is the Y of corner 2.
        var deviations = Enumerable.Range(0, 8).Select(k =>
        {
            var values = corners.Select(c => (double)(k % 2 == 0 ? c[k / 2].X : c[k / 2].Y)).ToArray();
            var mean = values.Average();
            // Divides by the number of values, not by one less: 1 and 3 have mean 2, squared
            // differences summing to 2, and a deviation of 1.
            return Math.Sqrt(values.Sum(v => (v - mean) * (v - mean)) / values.Length);
        }).ToArray();
        // Jitter measures spread only, so an outline that sits steadily 3 px off has a deviation
        // of 0. The median error printed beside it shows such a constant offset.
        var errors = frames.Skip(SettleFrames).Where(f => f.Error is not null).Select(f => f.Error!.Value).Order().ToArray();
        Console.WriteLine($"still camera: {frames.Count} frames, found {frames.Count(f => f.Found)}; over frames {SettleFrames}-{frames.Count - 1} ({corners.Length} with corners) " +
            $"corner coordinate standard deviation mean {deviations.Average():F3} px, largest {deviations.Max():F3} px (target <= 0.2 px); " +
            $"median corner error {SweepStats.Quantile(errors, 0.5):F2} px");
    }

    /// <summary>
    /// Replaces a file that already exists at the path. The header and the joined values list the
    /// same 13 columns in the same order, so a new column has to be added at the same place in
    /// both.
    /// </summary>
    private static void Write(string path, List<SweepFrame> frames)
    {
        using var writer = new StreamWriter(path);
        writer.WriteLine("sweep\tframe\tstatus\tdetail\tpoints\tsearched\terror\tvisible\tcoverage\tother\tms\treference_error\tdetect_error");
        foreach (var f in frames)
        {
            // The reference_error column has three forms: empty where the reference did not run,
            // "-" where it ran without finding the target, and a number otherwise.
            writer.WriteLine(string.Join('\t', f.Sweep, f.Index, f.Status, f.Detail, f.Points, f.Searched, Num(f.Error), Num(f.VisibleShare), Num(f.FrameCoverage), f.OtherFound,
                Num(f.Milliseconds), f.ReferenceRan ? Num(f.ReferenceError) : "", Num(f.DetectError)));
        }
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a point on every machine, so the file reads
    /// back the same way: 1.5 becomes "1.50" and null becomes "-".
    /// </summary>
    private static string Num(double? v) => v is { } x ? x.ToString("F2", CultureInfo.InvariantCulture) : "-";
}
