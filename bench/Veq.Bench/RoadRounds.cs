using System.Diagnostics;
using Stage.Content;

namespace Veq.Bench;

/// <summary>
/// Not BenchmarkDotNet: the download and resume benchmarks' own methods run in alternation for many rounds, so a
/// loaded machine weighs on both sides alike; prints the median of each side and their ratio.
/// </summary>
internal static class RoadRounds
{
    public static void Run(int rounds)
    {
        var download = new DownloadBench { Megabytes = 200 };
        download.Setup();
        try
        {
            Report("download 200 MB", rounds, () => download.PlainCopy(), download.FreshEngine, () => download.ThroughManager() == BundleDownloadState.Finished, download.RemoveOutputs);
        }
        finally
        {
            download.Dispose();
        }

        var resume = new ResumeBench();
        resume.Setup();
        try
        {
            Report("resume 50 MB cut half way", rounds, () =>
            {
                resume.CutNext();
                return resume.CurlResume();
            }, resume.CutNextWithFreshEngine, () => resume.ThroughManager() == BundleDownloadState.Finished, resume.RemoveOutputs);
        }
        finally
        {
            resume.Dispose();
        }
    }

    /// <summary><paramref name="prepare"/> runs before each timed manager round, outside the timing, as the benchmark's own set-up does.</summary>
    private static void Report(string name, int rounds, Func<object> baseline, Action prepare, Func<bool> manager, Action cleanup)
    {
        var plain = new List<double>();
        var ours = new List<double>();

        // The first round of each is JIT and not counted.
        for (var i = -1; i < rounds; i++)
        {
            var a = Time(() => baseline());
            cleanup();
            prepare();
            var b = Time(() =>
            {
                if (!manager())
                {
                    throw new InvalidOperationException("the manager did not finish");
                }
            });
            cleanup();
            if (i >= 0)
            {
                plain.Add(a);
                ours.Add(b);
            }
        }

        var p = Median(plain);
        var m = Median(ours);
        Console.WriteLine($"{name}: baseline median {p:0.0} ms, manager median {m:0.0} ms, ratio {m / p:0.00}x; ratios per round {string.Join(", ", ours.Zip(plain, (o, q) => (o / q).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture)))}");
    }

    private static double Time(Action work)
    {
        var watch = Stopwatch.StartNew();
        work();
        return watch.Elapsed.TotalMilliseconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
    }
}
