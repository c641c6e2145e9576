using System.Diagnostics;
using Stage.Ar.Vision;

namespace Stage.Ar.Bench;

/// <summary>A quick breakdown of the vision benchmark's frames by stage (`-- profile`), on one OpenCV thread.</summary>
public static class VisionProfile
{
    public static void Run()
    {
        var bench = new VisionBench();
        var setup = Stopwatch.GetTimestamp();
        bench.Setup();
        Console.WriteLine($"setup {Stopwatch.GetElapsedTime(setup).TotalSeconds:F1} s");
        try
        {
            var timings = new PipelineTimings();
            foreach (var p in bench.Pipelines)
            {
                p.Timings = timings;
            }

            foreach (var (name, run) in new (string, Func<int>)[] { ("track", bench.Track), ("search", bench.Search), ("redetect", bench.Redetect), ("reference", bench.Reference) })
            {
                for (var i = 0; i < 5; i++)
                {
                    run();
                }

                timings.Clear();
                var times = new List<double>();
                for (var i = 0; i < (name == "reference" ? 10 : 60); i++)
                {
                    var start = Stopwatch.GetTimestamp();
                    run();
                    times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                }

                times.Sort();
                Console.WriteLine($"{name}: p50 {times[times.Count / 2]:F2} ms, p95 {times[(int)(times.Count * 0.95)]:F2} ms; {timings}");
            }
        }
        finally
        {
            bench.Cleanup();
        }
    }
}
