using System.Globalization;
using Veq.Fuzz;

namespace Veq.Bench;

/// <summary>
/// <c>fuzz [--inputs N] [--format F] [--seed S] [--workers K] [--bound B]</c>: the long fuzzing run, every format side
/// by side (K worker processes each), with inputs tried, rejections, crashes, hangs and wall time per format.
/// </summary>
public static class FuzzBench
{
    public static int Run(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            options[args[i].TrimStart('-')] = args[i + 1];
        }

        var inputs = long.Parse(options.GetValueOrDefault("inputs", "100000"), CultureInfo.InvariantCulture);
        var seed = options.TryGetValue("seed", out var s) ? long.Parse(s, CultureInfo.InvariantCulture) : Random.Shared.Next(1_000_000);
        var workers = int.Parse(options.GetValueOrDefault("workers", "2"), CultureInfo.InvariantCulture);
        var bound = double.Parse(options.GetValueOrDefault("bound", "20"), CultureInfo.InvariantCulture);
        var formats = options.TryGetValue("format", out var f) ? [f] : Formats.Names;
        var findings = Path.Combine(Path.GetTempPath(), "veq-fuzz-findings");
        var work = Path.Combine(Path.GetTempPath(), "veq-fuzz-" + Guid.NewGuid().ToString("N"));
        Console.WriteLine($"Fuzzing {string.Join(", ", formats)}: {inputs:N0} inputs each, seed {seed}, {workers} workers per format; findings go to {findings}");
        try
        {
            var tallies = formats.AsParallel().AsOrdered().WithDegreeOfParallelism(formats.Length)
                .Select(name => FuzzCampaign.Run(name, seed, inputs, double.MaxValue, bound, findings, work, workers)).ToList();
            Console.Write(FuzzReport.Table(tallies));
            return tallies.All(t => t.Findings.Count == 0) ? 0 : 1;
        }
        finally
        {
            if (Directory.Exists(work))
            {
                Directory.Delete(work, recursive: true);
            }
        }
    }
}
