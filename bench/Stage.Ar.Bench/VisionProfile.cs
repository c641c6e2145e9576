using System.Diagnostics;
using Stage.Ar.Vision;

namespace Stage.Ar.Bench;

/// <summary>
/// A quick breakdown of the vision benchmark's frames by stage and their corner error (`-- profile`; `-- accuracy`
/// for the corner error alone), on one OpenCV thread.
/// </summary>
public static class VisionProfile
{
    public static void Run(bool timings)
    {
        var bench = new VisionBench();
        var setup = Stopwatch.GetTimestamp();
        bench.Setup();
        Console.WriteLine($"setup {Stopwatch.GetElapsedTime(setup).TotalSeconds:F1} s");
        try
        {
            if (timings)
            {
                Timings(bench);
            }

            Accuracy(bench);
        }
        finally
        {
            bench.Dispose();
        }
    }

    private static void Timings(VisionBench bench)
    {
        var stages = new PipelineTimings();
        foreach (var p in bench.Pipelines)
        {
            p.Timings = stages;
        }

        foreach (var (name, run) in new (string, Func<int>)[] { ("track", bench.Track), ("search", bench.Search), ("redetect", bench.Redetect), ("reference", bench.Reference) })
        {
            for (var i = 0; i < 5; i++)
            {
                run();
            }

            stages.Clear();
            var times = new List<double>();
            for (var i = 0; i < (name == "reference" ? 10 : 60); i++)
            {
                var start = Stopwatch.GetTimestamp();
                run();
                times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
            }

            times.Sort();
            Console.WriteLine($"{name}: p50 {times[times.Count / 2]:F2} ms, p95 {times[(int)(times.Count * 0.95)]:F2} ms; {stages}");
        }
    }

    /// <summary>
    /// Corner error against the frames' true outlines: ours as the viewer runs it (the frames once in order at 30
    /// frames a second, found then followed, a search every few frames), ours detecting afresh on every frame, and
    /// the reference on every sixth frame (it takes seconds a frame), with ours on those same frames beside it.
    /// </summary>
    private static void Accuracy(VisionBench bench)
    {
        var frames = bench.Frames;
        using var inOrder = bench.Dataset.Pipeline();
        using var fresh = bench.Dataset.Pipeline();
        CornerAccuracy ordered = new(), orderedSixth = new(), detect = new(), detectSixth = new(), reference = new();
        for (var i = 0; i < frames.Count; i++)
        {
            var followed = inOrder.Process(frames[i]).Targets[0].Corners;
            fresh.Reset();
            var detected = fresh.Process(frames[i]).Targets[0].Corners;
            ordered.Add(followed, bench.Truth[i]);
            detect.Add(detected, bench.Truth[i]);
            if (i % 6 == 0)
            {
                orderedSixth.Add(followed, bench.Truth[i]);
                detectSixth.Add(detected, bench.Truth[i]);
                var (target, corners) = bench.ReferenceFind(frames[i]);
                reference.Add(target == 0 ? corners : null, bench.Truth[i]);
            }
        }

        Console.WriteLine($"accuracy, ours followed in order ({frames.Count} frames): {ordered}");
        Console.WriteLine($"accuracy, ours detecting every frame ({frames.Count} frames): {detect}");
        Console.WriteLine($"accuracy, ours followed in order (every 6th frame): {orderedSixth}");
        Console.WriteLine($"accuracy, ours detecting (every 6th frame): {detectSixth}");
        Console.WriteLine($"accuracy, reference (every 6th frame): {reference}");
    }
}
