/*
 * Dispatches on the first argument: "floor" draws the floor window in this very process,
 * "recognition" hands over to RecognitionLag, and anything else is read as options of the full
 * benchmark. The full benchmark starts one display and has Runs.One launch a child process for
 * each round, size, kind and viewer. A floor child is this same assembly started again with the
 * five floor arguments, so it comes back through Main's first branch. The figures collect under
 * one key per combination and end as a table of medians.
 */
using System.Globalization;

namespace Veq.WindowBench;

/// <summary>
/// The window benchmark: the built viewer in its real window under Xvfb (software GL), on a walk through the
/// street and on a piece's content, beside the floor program, at 540 x 960 and 1280 x 720, rounds interleaved so
/// the shared machine's load falls on all alike. Each run is its own process writing its per-frame figures.
/// <code>
/// dotnet run -c Release --project bench/Veq.WindowBench -- [--rounds N] [--only walk,turned,content,floor] [--sizes 540x960,1280x720] [--before OTHER/Veq.dll]
/// dotnet bench/Veq.WindowBench/bin/Release/net10.0/Veq.WindowBench.dll floor W H SECONDS FILE
/// dotnet bench/Veq.WindowBench/bin/Release/net10.0/Veq.WindowBench.dll recognition [ROUNDS [WxH [SCENARIO]]]
/// </code>
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        var c = CultureInfo.InvariantCulture;
        // Tested before the display is started, because the floor child draws on the display its
        // parent named in DISPLAY.
        if (args.Length == 5 && args[0] == "floor")
        {
            return FloorProgram.Run(int.Parse(args[1], c), int.Parse(args[2], c), double.Parse(args[3], c), args[4]);
        }

        if (args.Length >= 1 && args[0] == "recognition")
        {
            // recognition [ROUNDS [WxH [SCENARIO]]]
            var size = (args.Length > 2 ? args[2] : "1280x720").Split('x');
            // Left-out arguments fall back to 3 rounds, 1280x720 and the scenario "recognition".
            return RecognitionLag.Run(args.Length > 1 ? int.Parse(args[1], c) : 3, int.Parse(size[0], c), int.Parse(size[1], c), args.Length > 3 ? args[3] : "recognition");
        }

        var rounds = 1;
        string? before = null;
        var only = new[] { "floor", "walk", "content" };
        var sizes = new[] { (540, 960), (1280, 720) };
        // Options come as name and value pairs, hence the step of two; the bound keeps args[i + 1]
        // inside the array.
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--rounds":
                    rounds = int.Parse(args[i + 1], c);
                    break;
                case "--only":
                    only = args[i + 1].Split(',');
                    break;
                case "--before":
                    before = Path.GetFullPath(args[i + 1]);
                    break;
                case "--sizes":
                    // "540x960,1280x720" becomes (540, 960) and (1280, 720).
                    sizes = [.. args[i + 1].Split(',').Select(s => s.Split('x')).Select(p => (int.Parse(p[0], c), int.Parse(p[1], c)))];
                    break;
                default:
                    Console.Error.WriteLine($"unknown option {args[i]}");
                    // Leaves before the display and the folder exist, so there is nothing to clean
                    // up.
                    return 2;
            }
        }

        using var display = XvfbDisplay.Start();
        var folder = Path.Combine(Path.GetTempPath(), "veq-windowbench-" + Environment.ProcessId);
        Directory.CreateDirectory(folder);
        var results = new Dictionary<string, List<RunFigures>>();
        try
        {
            for (var round = 0; round < rounds; round++)
            {
                foreach (var (w, h) in sizes)
                {
                    foreach (var kind in only)
                    {
                        // The floor does not use the viewer, so it runs once per round and size
                        // even with --before; the other kinds then run the earlier build first and
                        // the current one right after it.
                        foreach (var viewer in kind == "floor" || before is null ? [Repo.Viewer] : new[] { before, Repo.Viewer })
                        {
                            // The key is the same in each round, so the rounds of one combination
                            // gather in one list.
                            var key = $"{kind} {w} x {h}{(viewer == before ? " (before)" : "")}";
                            var figures = Runs.One(kind, w, h, viewer, display.Name, folder);
                            Console.WriteLine($"round {round + 1}: {key}: {Format(figures)}");
                            if (!results.TryGetValue(key, out var list))
                            {
                                results[key] = list = [];
                            }

                            list.Add(figures);
                        }
                    }
                }
            }
        }
        finally
        {
            // Runs when a run throws too, taking the stats files and the viewer's data folders
            // with it; the display is disposed after this.
            Directory.Delete(folder, recursive: true);
        }

        Console.WriteLine();
        Console.WriteLine($"Machine: {Environment.ProcessorCount} cores; medians of {rounds} round(s).");
        Console.WriteLine();
        Console.WriteLine("| run | first frame | fps | p50 frame | p95 frame | p99 frame | max frame | CPU cores | peak memory | allocation | gen-2 |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var (key, list) in results)
        {
            // The element at Count / 2 in rising order: of 3 values the second, of 4 the third,
            // with no averaging. Each column is sorted by itself, so one table row can mix figures
            // from different rounds.
            double M(Func<RunFigures, double> f) => list.Select(f).Order().ElementAt(list.Count / 2);
            Console.WriteLine(string.Create(c,
                $"| {key} | {M(r => r.FirstFrameSeconds):0.00} s | {M(r => r.Fps):0.0} | {M(r => r.P50Ms):0.0} ms | {M(r => r.P95Ms):0.0} ms | {M(r => r.P99Ms):0.0} ms | {M(r => r.MaxMs):0} ms | {M(r => r.Cores):0.00} | {M(r => r.PeakMb):0} MB | {M(r => r.AllocMbPerSecond):0.0} MB/s | {M(r => r.Gen2PerSecond):0.00}/s |"));
        }

        return 0;
    }

    /// <summary>
    /// The invariant culture keeps a decimal point whatever the machine's locale.
    /// </summary>
    private static string Format(RunFigures r) => string.Create(CultureInfo.InvariantCulture,
        $"first frame {r.FirstFrameSeconds:0.00} s, {r.Frames} frames, {r.Fps:0.0} fps, p50 {r.P50Ms:0.0} ms, p95 {r.P95Ms:0.0} ms, p99 {r.P99Ms:0.0} ms, max {r.MaxMs:0} ms, {r.Cores:0.00} cores, peak {r.PeakMb:0} MB, {r.AllocMbPerSecond:0.0} MB/s, gen-2 {r.Gen2PerSecond:0.00}/s");
}
