using System.Diagnostics;
using System.Globalization;
using OpenCvSharp;

namespace Stage.Ar.Bench;

/// <summary>
/// The still frames again, each pipeline in its own block with one OpenCV thread and then with OpenCV's own
/// thread count: wall time and the process's user and system CPU time over the block.
/// </summary>
public static class RealThreading
{
    public static string Measure(RealRunner runner, IReadOnlyList<RealView> views, int defaultThreads)
    {
        var lines = new List<string>
        {
            $"Threads, on {views.Count} of the still frames (every 4th; each pipeline alone in its block, detection afresh; CPU is the whole process's):",
            "| Pipeline | OpenCV threads | Wall | User CPU | System CPU | Median per frame |",
            "|---|---:|---:|---:|---:|---:|",
        };
        foreach (var (name, run) in new (string, Func<RealView, double>)[] { ("ours", runner.TimeOurs), ("reference", runner.TimeReference) })
        {
            foreach (var threads in new[] { 1, defaultThreads })
            {
                Cv2.SetNumThreads(threads);
                using var process = Process.GetCurrentProcess();
                process.Refresh();
                var (user, system) = (process.UserProcessorTime, process.PrivilegedProcessorTime);
                var start = Stopwatch.GetTimestamp();
                var ms = views.Select(run).Order().ToArray();
                var wall = Stopwatch.GetElapsedTime(start);
                process.Refresh();
                lines.Add(string.Create(CultureInfo.InvariantCulture,
                    $"| {name} | {threads} | {wall.TotalSeconds:F1} s | {(process.UserProcessorTime - user).TotalSeconds:F1} s | " +
                    $"{(process.PrivilegedProcessorTime - system).TotalSeconds:F1} s | {ms[ms.Length / 2]:F1} ms |"));
            }
        }

        Cv2.SetNumThreads(1);
        return string.Join('\n', lines);
    }
}
