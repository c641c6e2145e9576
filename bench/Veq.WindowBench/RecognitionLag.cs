using System.Diagnostics;
using System.Globalization;

namespace Veq.WindowBench;

/// <summary>
/// How soon the viewer recognises a mural that comes into view: the viewer on the street walk in its window (the
/// vision backend on the street's rendered camera, the default camera), logging each frame when a mural gets at
/// least half inside the camera image (the street's truth) and when its target is reported found. Each time a
/// mural comes into view counts once: the lag is from that frame to the first frame it is found (in ms of the
/// viewer's clock and in frames); a mural that leaves the view before it is found is counted as missed. Also the
/// same from when the street's own tracker would find it (in view, facing and near enough). Also the
/// vision worker's time per frame with nothing followed (full detection) and with something followed.
/// </summary>
internal static class RecognitionLag
{
    /// <summary>In place of the angle: the mural came into view when the walker was set down before it (the view changed at once).</summary>
    private const double AtJump = -1;

    public static int Run(int rounds, int width, int height, string scenarioName)
    {
        var c = CultureInfo.InvariantCulture;
        using var display = XvfbDisplay.Start();
        var folder = Path.Combine(Path.GetTempPath(), "veq-recognition-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var lags = new List<(double Ms, int Frames, string Name, double Degrees)>();
        var missed = new List<(double Ms, string Name, double Degrees)>();
        var inRange = new List<(double Ms, int Frames, string Name, double Degrees)>();
        var searching = new List<double>();
        var following = new List<double>();
        var steps = new Steps();
        try
        {
            for (var round = 1; round <= rounds; round++)
            {
                var stats = Path.Combine(folder, $"round{round}.tsv");
                var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                start.ArgumentList.Add(Repo.Viewer);
                var scenario = Path.Combine(AppContext.BaseDirectory, "scenarios", scenarioName + ".yaml");
                foreach (var a in new[] { "--width", width.ToString(c), "--height", height.ToString(c), "--scenario", scenario, "--data-dir", Path.Combine(folder, "data" + round), "--frame-stats", stats })
                {
                    start.ArgumentList.Add(a);
                }

                Runs.Launch(start, "recognition", display.Name, stats);
                var (roundLags, roundMissed) = Read(stats + ".recognition", "in_view", "out_of_view", searching, following, steps);
                var (rangeLags, _) = Read(stats + ".recognition", "in_range", "out_of_range", [], [], new Steps());
                inRange.AddRange(rangeLags);
                foreach (var l in rangeLags)
                {
                    Console.WriteLine(string.Create(c, $"round {round}: {l.Name} ({l.Degrees:0} degrees): {l.Ms:0} ms, {l.Frames} frames from in range"));
                }

                foreach (var l in roundLags)
                {
                    Console.WriteLine(string.Create(c, $"round {round}: {l.Name} ({l.Degrees:0} degrees): {l.Ms:0} ms, {l.Frames} frames"));
                }

                foreach (var m in roundMissed)
                {
                    Console.WriteLine(string.Create(c, $"round {round}: {m.Name} ({m.Degrees:0} degrees): left the view unfound after {m.Ms:0} ms"));
                }

                lags.AddRange(roundLags);
                missed.AddRange(roundMissed);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }

        Console.WriteLine();
        Console.WriteLine($"Machine: {Environment.ProcessorCount} cores; {rounds} round(s) of '{scenarioName}' at {width} x {height}.");
        Console.WriteLine();
        Console.WriteLine("| figure | count | p50 | p95 | max |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        foreach (var (label, near) in new[] { ("all", (Func<double, bool>)(_ => true)), ("at a jump", a => a == AtJump), ("turning or walking", a => a != AtJump) })
        {
            var v = lags.Where(l => near(l.Degrees)).ToList();
            var r = inRange.Where(l => near(l.Degrees)).ToList();
            Row($"in view to found, {label}, ms", [.. v.Select(l => l.Ms)], "0");
            Row($"in view to found, {label}, frames", [.. v.Select(l => (double)l.Frames)], "0");
            Row($"in range to found, {label}, ms", [.. r.Select(l => l.Ms)], "0");
            Console.WriteLine($"| unfound while in view, {label} | {missed.Count(m => near(m.Degrees))} | | | |");
        }

        Row("vision frame, nothing followed, ms", searching, "0.0");
        Row("vision frame, something followed, ms", following, "0.0");
        Console.WriteLine();
        Console.WriteLine("Where the lag from in view to found goes (the vision result that first reported it found), ms:");
        Console.WriteLine();
        Console.WriteLine("| step | count | p50 | p95 | max |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        Row("in view to its frame handed to the worker", steps.ToHanded, "0.0");
        Row("handed to begun by the worker", steps.ToStarted, "0.0");
        Row("begun to finished (the worker's time)", steps.ToFinished, "0.0");
        Row("finished to applied at an AR update", steps.ToApplied, "0.0");
        Row("vision results between in view and found", steps.Tries, "0");
        Console.WriteLine();
        Console.WriteLine($"Came into view {lags.Count + missed.Count} times; found {lags.Count}, left the view unfound {missed.Count}.");
        return 0;
    }

    private static void Row(string name, List<double> values, string format)
    {
        var c = CultureInfo.InvariantCulture;
        if (values.Count == 0)
        {
            Console.WriteLine($"| {name} | 0 | | | |");
            return;
        }

        var sorted = values.Order().ToArray();
        string At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)].ToString(format, c);
        Console.WriteLine($"| {name} | {sorted.Length} | {At(0.5)} | {At(0.95)} | {sorted[^1].ToString(format, c)} |");
    }

    /// <summary>Pairs each coming into view with the first found after it; gathers the vision frames' times.</summary>
    private static (List<(double Ms, int Frames, string Name, double Degrees)> Lags, List<(double Ms, string Name, double Degrees)> Missed) Read(string file, string enter, string leave, List<double> searching, List<double> following, Steps steps)
    {
        var results = new List<(long Timestamp, long Handed, long Started, long Finished)>();
        var c = CultureInfo.InvariantCulture;
        var lines = File.ReadAllLines(file);
        var frequency = double.Parse(lines[0].Split('\t')[1], c);
        var waiting = new Dictionary<string, (long Frame, long Timestamp, double Degrees)>();
        var found = new HashSet<string>();
        var lags = new List<(double, int, string, double)>();
        var missed = new List<(double, string, double)>();
        var vision = false;
        var jumpedAt = -1L;
        foreach (var line in lines.Skip(1))
        {
            var f = line.Split('\t');
            long frame = long.Parse(f[0], c), timestamp = long.Parse(f[1], c);
            switch (f[2])
            {
                case var e when e == enter && !vision:
                    // Before the first vision result (the start-up scenes, the pipeline being built) nothing can be found.
                    break;
                case var e when e == enter && found.Contains(f[3]):
                    // Already found as it comes in (still followed from before): no wait to measure.
                    lags.Add((0, 0, f[3], Degrees(f)));
                    break;
                case var e when e == enter:
                    waiting[f[3]] = (frame, timestamp, frame - jumpedAt <= 1 ? AtJump : Degrees(f));
                    break;
                case var e when e == leave && waiting.Remove(f[3], out var since) && since.Frame < frame:
                    missed.Add(((timestamp - since.Timestamp) * 1000.0 / frequency, f[3], since.Degrees));
                    break;
                case "found":
                    found.Add(f[3]);
                    if (waiting.Remove(f[3], out var from))
                    {
                        lags.Add(((timestamp - from.Timestamp) * 1000.0 / frequency, (int)(frame - from.Frame), f[3], from.Degrees));
                        steps.Add(results, from.Timestamp, frequency);
                    }

                    break;
                case "jump":
                    jumpedAt = frame;

                    // The view changed at once: a mural still waiting is in view anew from here (it was not found in the view before).
                    foreach (var (name, w) in waiting.ToList())
                    {
                        missed.Add(((timestamp - w.Timestamp) * 1000.0 / frequency, name + " (before a jump)", w.Degrees));
                        waiting[name] = (frame, timestamp, AtJump);
                    }

                    break;
                case "lost":
                    found.Remove(f[3]);
                    break;
                case "vision":
                    vision = true;
                    (int.Parse(f[4], c) == 0 ? searching : following).Add(double.Parse(f[3], c));
                    if (f.Length > 7)
                    {
                        results.Add((timestamp, long.Parse(f[5], c), long.Parse(f[6], c), long.Parse(f[7], c)));
                    }

                    break;
            }
        }

        return (lags, missed);
    }

    /// <summary>The angle the mural was seen at (the field after its distance).</summary>
    private static double Degrees(string[] row) => row.Length > 5 && row[5].Length > 0 ? double.Parse(row[5], CultureInfo.InvariantCulture) : double.NaN;

    /// <summary>The steps of each lag, from the vision result that first reported the mural found (the last one applied by then).</summary>
    private sealed class Steps
    {
        public List<double> ToHanded { get; } = [];

        public List<double> ToStarted { get; } = [];

        public List<double> ToFinished { get; } = [];

        public List<double> ToApplied { get; } = [];

        public List<double> Tries { get; } = [];

        public void Add(List<(long Timestamp, long Handed, long Started, long Finished)> results, long inView, double frequency)
        {
            if (results.Count == 0 || results[^1].Handed == 0)
            {
                return;
            }

            double Ms(long from, long to) => (to - from) * 1000.0 / frequency;
            var r = results[^1];
            ToHanded.Add(Ms(inView, r.Handed));
            ToStarted.Add(Ms(r.Handed, r.Started));
            ToFinished.Add(Ms(r.Started, r.Finished));
            ToApplied.Add(Ms(r.Finished, r.Timestamp));
            Tries.Add(results.Count(x => x.Timestamp > inView));
        }
    }
}
