/*
 * Runs the real-picture comparison and prints its report. Run builds the scene, the set, the
 * dataset and the runner in that order, because later ones are made from earlier ones. It then
 * either hands over to Look, which only writes sample pictures, or renders the stills and measures
 * them, followed by threads, queries and videos unless only stills are wanted. Results are
 * gathered first and printed last through RealSetStats, while progress goes to standard error.
 * OpenCV's thread count is process-wide state, so it is set to one before the measuring and again
 * after the thread comparison.
 */
using System.Diagnostics;
using System.Numerics;
using OpenCvSharp;

namespace Stage.Ar.Bench;

/// <summary>
/// `-- realset [--set tuning|flat|heldout] [--frames FILE.tsv] [--no-reference] [--stills] [--look FOLDER]`: our pipeline and the plain reference (ORB 3,000,
/// brute-force Hamming, ratio 0.8, RANSAC 3 px) on a real-picture set in one run. Still frames are each detected
/// afresh, the videos given in order; the still frames run once more with OpenCV's own thread count to compare the
/// CPU time; the graffiti pair against its published homography.
/// </summary>
public static class RealSetRun
{
    /// <summary>The thread comparison runs on every this many still frames (four blocks of them).</summary>
    private const int ThreadingEvery = 4;

    /// <param name="stillsOnly">Only the still frames (a quick run while tuning): no thread comparison, queries or videos.</param>
    public static int Run(string set, string? framesPath, string? lookFolder = null, bool withReference = true, bool stillsOnly = false)
    {
        var missing = RealPictures.MissingPackages();
        if (missing.Count > 0)
        {
            Console.Error.WriteLine($"The real pictures are not installed: apt-get install {string.Join(' ', missing)}");
            return 2;
        }

        var clock = Stopwatch.GetTimestamp();
        // Has to be read before the next line overrides it; the thread comparison later needs the
        // default count.
        var defaultThreads = Cv2.GetNumThreads();
        Cv2.SetNumThreads(1);
        var targets = RealSet.TargetsOf(set);
        using var scene = new RealScene(targets, RealPictures.Strangers, RealPictures.Backgrounds);
        var realSet = RealSet.Build(set, scene);
        // Targets keep their index in both the scene and the dataset, so a shot's Picture number
        // fits either. The clones keep the two from sharing one Mat, as both are disposed when Run
        // ends.
        using var dataset = BenchDataset.FromPictures([.. targets.Select((p, i) => (p.Name, scene.Targets[i].Clone()))]);
        using var runner = new RealRunner(dataset, scene, withReference);
        Console.WriteLine($"set '{set}': {targets.Count} targets ({string.Join(", ", targets.Select(t => t.Name))}), " +
            $"{realSet.Stills.Count} still frames, {realSet.Queries.Count} queries, {realSet.Videos.Count} videos of {RealSet.VideoFrames} frames; " +
            $"{RealScene.Width}x{RealScene.Height}; ready in {Stopwatch.GetElapsedTime(clock).TotalSeconds:F1} s; nproc {Environment.ProcessorCount}, OpenCV default threads {defaultThreads}");

        if (lookFolder is not null)
        {
            Look(scene, realSet, lookFolder);
            return 0;
        }

        // Rendering finishes before detection starts, so its parallel work does not compete with
        // the timed frames.
        var views = RenderAll(scene, realSet.Stills);
        var stills = runner.Stills(views, realSet.Stills);
        Progress(clock, "still frames");
        if (stillsOnly)
        {
            // With no queries the false-positive row reads "0, 0", which here means not measured.
            Console.WriteLine(RealSetStats.Table(set, stills, [], RealGraffiti.Measure()));
            Console.WriteLine();
            Console.WriteLine(RealSetStats.Bands(stills));
            if (framesPath is not null)
            {
                RealSetStats.Write(framesPath, stills);
            }

            return 0;
        }

        // Takes indices 0, 4, 8 and so on: 100 stills give 25 views, each run four times (two
        // pipelines, two thread counts).
        var threads = RealThreading.Measure(runner, [.. views.Where((_, i) => i % ThreadingEvery == 0)], defaultThreads);
        Cv2.SetNumThreads(1);
        Progress(clock, "threads");
        var queries = runner.Queries(realSet.Queries);
        Progress(clock, "queries");
        // ToArray runs the videos here, once. A lazy sequence would run them again for the table
        // and for the TSV, and after the progress line.
        var videos = realSet.Videos.Select(v => (v.Name, Frames: runner.Video(v))).ToArray();
        Progress(clock, "videos");
        var graffiti = RealGraffiti.Measure();
        if (!withReference)
        {
            Console.WriteLine("(--no-reference: the reference's column is empty)");
        }

        Console.WriteLine();
        Console.WriteLine(RealSetStats.Table(set, stills, queries, graffiti));
        Console.WriteLine();
        Console.WriteLine(RealSetStats.Bands(stills));
        Console.WriteLine();
        Console.WriteLine(RealSetStats.Videos(videos));
        Console.WriteLine();
        Console.WriteLine(threads);
        if (framesPath is not null)
        {
            RealSetStats.Write(framesPath, [.. stills, .. queries, .. videos.SelectMany(v => v.Frames)]);
            Console.WriteLine($"every frame's result in {framesPath}");
        }

        Console.WriteLine($"total {Stopwatch.GetElapsedTime(clock).TotalSeconds:F0} s");
        return 0;
    }

    /// <summary>Writes a few frames of each kind as PNG with their true outline drawn, to look at what the set holds.</summary>
    private static void Look(RealScene scene, RealSet set, string folder)
    {
        Directory.CreateDirectory(folder);
        // The outline is drawn on the BGR copy, which is the channel order ImWrite expects, so the
        // frame's own RGBA pixels stay unchanged. A view without a picture has no Truth and is
        // written without an outline.
        void Save(string name, RealView view)
        {
            using var rgba = Mat.FromPixelData(RealScene.Height, RealScene.Width, MatType.CV_8UC4, view.Frame.Pixels!);
            using var bgr = rgba.CvtColor(ColorConversionCodes.RGBA2BGR);
            if (view.Truth is { } t)
            {
                Cv2.Polylines(bgr, [t.Select(c => new Point((int)Math.Round(c.X), (int)Math.Round(c.Y)))], true, Scalar.Lime, 1);
            }

            bgr.ImWrite(Path.Combine(folder, name + ".png"));
        }

        for (var i = 0; i < 16; i++)
        {
            Save($"still{i:D3}", scene.Render(set.Stills[i], 0));
        }

        // Relies on RealSet.Build putting a no-target query first and a wrong-target query last;
        // another order would mislabel these files.
        Save("query-none", scene.Render(set.Queries[0], 0));
        Save("query-wrong", scene.Render(set.Queries[^1], 0));
        foreach (var (video, v) in set.Videos.Select((v, i) => (v, i)))
        {
            // One wall serves the whole video, so the background stays the same from frame to
            // frame.
            using var wall = scene.Wall(video.Target, video.Background, video.Shots[0].Seed);
            for (var i = 0; i < video.Shots.Count; i += 50)
            {
                Save($"video{v}-{i:D3}", scene.Render(video.Shots[i], i / 30.0, wall, video.Occluders[i], video.Shots[i].Seed + i));
            }

            // Frame 160 is not a multiple of 50, so the loop above skips it. Each video needs at
            // least 161 shots.
            Save($"video{v}-160", scene.Render(video.Shots[160], 160 / 30.0, wall, video.Occluders[160], video.Shots[160].Seed + 160));
        }

        Console.WriteLine($"frames written to {folder}");
    }

    private static void Progress(long clock, string done) =>
        Console.Error.WriteLine($"{done} done at {Stopwatch.GetElapsedTime(clock).TotalSeconds:F0} s");

    private static RealView[] RenderAll(RealScene scene, IReadOnlyList<RealShot> shots)
    {
        var views = new RealView[shots.Count];
        // Each index writes only its own slot, so no lock is needed and the order of the shots is
        // kept. Render is called from several threads at once and must allow that.
        Parallel.For(0, shots.Count, new ParallelOptions { MaxDegreeOfParallelism = RealRunner.Workers }, i => views[i] = scene.Render(shots[i], i / 30.0));
        return views;
    }

    /// <summary>
    /// The worst corner decides: distances of 1, 2, 7 and 3 px give 7. Both arrays need the same
    /// corner order, or a perfect outline would score as far off.
    /// </summary>
    public static double Error(Vector2[] found, Vector2[] truth) => Enumerable.Range(0, 4).Max(i => Vector2.Distance(found[i], truth[i]));
}
