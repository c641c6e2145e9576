/*
 * Turns a per-frame file into one run's figures. The file holds tab-separated key and value lines,
 * then a heading line that starts with "timestamp", then one row of whole numbers per frame. Frame
 * times come from neighbouring steady rows, while processor time, allocation and gen-2 counts are
 * running totals, so the last steady row less the first gives their growth.
 */
using System.Globalization;

namespace Veq.WindowBench;

/// <summary>What one run's per-frame file says over its steady part (from a given second after the first frame).</summary>
internal sealed record RunFigures(
    double FirstFrameSeconds,
    int Frames,
    double Fps,
    double P50Ms,
    double P95Ms,
    double P99Ms,
    double MaxMs,
    double Cores,
    double PeakMb,
    double AllocMbPerSecond,
    double Gen2PerSecond)
{
    /// <summary>Reads a file the viewer's --frame-stats (or the floor) wrote; <paramref name="launched"/> is the monotonic timestamp taken just before the process started.</summary>
    public static RunFigures Read(string file, long launched, double fromSeconds)
    {
        var c = CultureInfo.InvariantCulture;
        var lines = File.ReadAllLines(file);
        var header = Array.FindIndex(lines, l => l.StartsWith("timestamp", StringComparison.Ordinal));
        var keys = lines.Take(header).Select(l => l.Split('\t')).ToDictionary(p => p[0], p => double.Parse(p[1], c));
        var frequency = keys["frequency"];
        var peak = keys["peak_rss_bytes"];
        var rows = lines.Skip(header + 1).Select(l => l.Split('\t').Select(v => long.Parse(v, c)).ToArray()).ToList();
        var first = rows[0][0];
        // The frequency is a double, so fractions of a second survive the division.
        var steady = rows.Where(r => (r[0] - first) / frequency >= fromSeconds).ToList();
        // Three rows give two frame times, the fewest accepted.
        if (steady.Count < 3)
        {
            throw new InvalidOperationException($"{file}: only {steady.Count} frames after {fromSeconds} s");
        }

        var frames = new List<double>();
        for (var i = 1; i < steady.Count; i++)
        {
            frames.Add((steady[i][0] - steady[i - 1][0]) * 1000.0 / frequency);
        }

        frames.Sort();
        var a = steady[0];
        var b = steady[^1];
        var wall = (b[0] - a[0]) / frequency;
        // Columns 3 and 4 are added as 100 ns ticks: a growth of 30,000,000 over 2 s of wall time
        // is 3 s of processor time, or 1.5 cores.
        var cpu = (b[3] + b[4] - a[3] - a[4]) / (double)TimeSpan.TicksPerSecond;
        // The first-frame time needs both timestamps from the same clock. Peak memory comes from
        // the key lines, not from the steady rows.
        return new RunFigures(
            (first - launched) / frequency,
            frames.Count,
            frames.Count / wall,
            Percentile(frames, 0.50),
            Percentile(frames, 0.95),
            Percentile(frames, 0.99),
            frames[^1],
            cpu / wall,
            peak / (1024 * 1024),
            (b[1] - a[1]) / wall / (1024 * 1024),
            (b[2] - a[2]) / wall);
    }

    /// <summary>
    /// Nearest rank on a list already sorted and not empty: for 10 values, 0.95 gives rank 10,
    /// index 9.
    /// </summary>
    private static double Percentile(List<double> sorted, double q) =>
        sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Count) - 1, 0, sorted.Count - 1)];
}
