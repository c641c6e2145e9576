/*
 * Compares the vision pipeline's processor and wall time on one OpenCV thread with that on the
 * default pool, then splits one-thread frames by stage. Run builds the cases as delegates that
 * each process one frame, passes them to Measure under both thread settings in every round, and
 * sums the results per case and setting before printing. Stage timings are attached only after
 * those rounds, so collecting them does not weigh on the comparison. StillFrames supplies the
 * photograph case and is left out when a picture is missing.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Stage.Ar.Vision;

namespace Stage.Ar.Bench;

/// <summary>
/// CPU time (user and system) and wall time per frame on one OpenCV thread and on OpenCV's default pool
/// (`-- threads`): the vision benchmark's frames (following, search, re-detection) and, when Debian's OpenCV
/// examples are installed, still photographs searched afresh on every frame as `find` does. The two settings take
/// turns in rounds, so a loaded machine weighs on both alike.
/// </summary>
public static class ThreadsProfile
{
    private const string Examples = PhotoChecks.Folder;
    private const int Rounds = 3;

    public static void Run()
    {
        // Read before Setup, which sets OpenCV to one thread; read later, this would give 1 and
        // both settings would be the same.
        var pool = Cv2.GetNumThreads();
        Console.WriteLine($"{Environment.ProcessorCount} cores; OpenCV {Cv2.GetVersionString()}, default pool {pool} threads");
        var bench = new VisionBench();
        bench.Setup();
        using var stills = Stills();
        try
        {
            var cases = new List<(string Name, Func<int> Run, int Frames)>
            {
                ("track", bench.Track, 60), ("search", bench.Search, 60), ("redetect", bench.Redetect, 60),
            };
            if (stills is not null)
            {
                cases.Add(("stills", stills.Next, 20));
            }
            else
            {
                Console.WriteLine($"(no still photographs: install opencv-doc for {Examples})");
            }

            var totals = new Dictionary<(string, int), (double User, double Sys, double Wall, int Frames, List<double> Walls)>();
            for (var round = 0; round < Rounds; round++)
            {
                foreach (var threads in new[] { 1, pool })
                {
                    Cv2.SetNumThreads(threads);
                    foreach (var (name, run, frames) in cases)
                    {
                        // Unmeasured runs after each switch. The bench cases share one frame
                        // counter, so a following pipeline whose turn comes round again meets a
                        // frame well away from its last one and needs a moment to settle.
                        for (var i = 0; i < 3; i++)
                        {
                            run();
                        }

                        var (user, sys, wall, walls) = Measure(run, frames);
                        var key = (name, threads);
                        // The tuple is a copy but its list is a reference: AddRange changes the
                        // stored list in place, while the sums count only once the tuple is
                        // written back.
                        var t = totals.TryGetValue(key, out var v) ? v : (0, 0, 0, 0, new List<double>());
                        t.Walls.AddRange(walls);
                        totals[key] = (t.User + user, t.Sys + sys, t.Wall + wall, t.Frames + frames, t.Walls);
                    }
                }
            }

            Console.WriteLine("case      OpenCV threads  user ms/frame  sys ms/frame  CPU ms/frame  wall ms/frame (median)");
            foreach (var (name, _, _) in cases)
            {
                foreach (var threads in new[] { 1, pool })
                {
                    var t = totals[(name, threads)];
                    t.Walls.Sort();
                    // User and system time add up over all threads, so CPU per frame can exceed
                    // wall per frame on the pool. The median is the upper middle one: 3 rounds of
                    // 60 frames give 180 times, and index 90 is taken.
                    Console.WriteLine($"{name,-9} {threads,14} {t.User / t.Frames,14:F2} {t.Sys / t.Frames,13:F2} {(t.User + t.Sys) / t.Frames,13:F2} {t.Wall / t.Frames,14:F2} ({t.Walls[t.Walls.Count / 2]:F2})");
                }
            }

            // Where one thread's frames go: parallel verification pays only as far as the verify stage is a share.
            Cv2.SetNumThreads(1);
            // One collector serves all the pipelines; this works because the cases run one after
            // another and it is cleared before each.
            var stages = new PipelineTimings();
            foreach (var p in bench.Pipelines)
            {
                p.Timings = stages;
            }

            if (stills is not null)
            {
                stills.Pipeline.Timings = stages;
            }

            foreach (var (name, run, frames) in cases)
            {
                stages.Clear();
                for (var i = 0; i < frames; i++)
                {
                    run();
                }

                Console.WriteLine($"{name}, one thread: {stages}");
            }
        }
        finally
        {
            bench.Dispose();
        }
    }

    private static (double User, double Sys, double Wall, List<double> Walls) Measure(Func<int> run, int frames)
    {
        // Processor time is taken for the whole process, since the calling thread's own clock
        // would miss the work of OpenCV's pool threads. Refresh drops cached values before each
        // reading.
        using var process = Process.GetCurrentProcess();
        process.Refresh();
        var user = process.UserProcessorTime;
        var sys = process.PrivilegedProcessorTime;
        var walls = new List<double>(frames);
        var start = Stopwatch.GetTimestamp();
        for (var i = 0; i < frames; i++)
        {
            var one = Stopwatch.GetTimestamp();
            run();
            walls.Add(Stopwatch.GetElapsedTime(one).TotalMilliseconds);
        }

        var wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        process.Refresh();
        return ((process.UserProcessorTime - user).TotalMilliseconds, (process.PrivilegedProcessorTime - sys).TotalMilliseconds, wall, walls);
    }

    private static StillFrames? Stills()
    {
        (string Target, string Frame)[] pairs = [("graf1.png", "graf3.png"), ("box.png", "box_in_scene.png")];
        if (pairs.Any(p => !File.Exists(Path.Combine(Examples, p.Target)) || !File.Exists(Path.Combine(Examples, p.Frame))))
        {
            return null;
        }

        return new StillFrames(pairs.Select(p => (Path.Combine(Examples, p.Target), Path.Combine(Examples, p.Frame))).ToArray());
    }

    /// <summary>A pipeline over the pairs' targets, and their frames searched afresh in turn.</summary>
    private sealed class StillFrames : IDisposable
    {
        private readonly VisionPipeline _pipeline;
        private readonly Mat[] _pictures;
        private readonly CameraFrame[] _frames;
        private int _next;

        public StillFrames((string Target, string Frame)[] pairs)
        {
            // These stay alive as long as the pipeline, whose callback clones from them on
            // request. Pictures, features and targets must keep the same order, as they are
            // matched by index.
            _pictures = pairs.Select(p => Cv2.ImRead(p.Target, ImreadModes.Grayscale)).ToArray();
            using var extractor = new FeatureExtractor();
            var features = _pictures.Select(p => (TargetFeatures?)extractor.FromPicture(p)).ToArray();
            // The height is in proportion to a width of 1: a picture of 400 by 300 pixels gives
            // 0.75.
            var targets = _pictures.Select((p, i) => new DatasetTarget($"T{i}", 1f, p.Height / (float)p.Width, "t.png", p.Width, p.Height)).ToArray();
            _pipeline = new VisionPipeline(targets, features, pictures: i => _pictures[i].Clone());
            _frames = pairs.Select(p => Frame(p.Frame)).ToArray();
        }

        public VisionPipeline Pipeline => _pipeline;

        public int Next()
        {
            _pipeline.Reset();
            // The index is taken before the increment and the timestamp after it: the first call
            // uses frame 0 at 1/30 s, the second frame 1 at 2/30 s, the third frame 0 again at
            // 3/30 s. Time thus moves forward although the pictures repeat.
            var frame = _frames[_next++ % _frames.Length] with { Timestamp = _next / 30.0 };
            return _pipeline.Process(frame).Targets.Sum(t => t.Points);
        }

        public void Dispose()
        {
            // The pipeline goes first, because its callback reads the pictures.
            _pipeline.Dispose();
            foreach (var p in _pictures)
            {
                p.Dispose();
            }
        }

        private static CameraFrame Frame(string path)
        {
            using var colour = Cv2.ImRead(path, ImreadModes.Color);
            using var rgba = colour.CvtColor(ColorConversionCodes.BGR2RGBA);
            var pixels = new byte[rgba.Width * rgba.Height * 4];
            // A single block copy relies on rows without padding, which holds for a Mat newly
            // allocated by CvtColor. The managed copy outlives both Mats.
            Marshal.Copy(rgba.Data, pixels, 0, pixels.Length);
            return new CameraFrame(0, CameraCalibration.Default(rgba.Width, rgba.Height), pixels);
        }
    }
}
