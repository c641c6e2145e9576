using System.Globalization;

namespace Veq.Fuzz;

/// <summary>
/// <c>worker ...</c>: the child that runs inputs (see <see cref="FuzzWorker"/>). <c>run [--format F] [--seed S]
/// [--inputs N] [--seconds T] [--bound B] [--findings DIR]</c>: a run of every format (or one), side by side, with
/// the figures printed. <c>input --format F --seed S --index N --out FILE</c>: one input written out. <c>shrink --format F --input FILE</c>: a finding's input made small, for a test case.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 1; i + 1 < args.Length; i += 2)
        {
            options[args[i].TrimStart('-')] = args[i + 1];
        }

        double Number(string key, double fallback) => options.TryGetValue(key, out var v) ? double.Parse(v, CultureInfo.InvariantCulture) : fallback;
        var seed = options.TryGetValue("seed", out var s) ? long.Parse(s, CultureInfo.InvariantCulture) : Environment.TickCount64 % 1_000_000;
        switch (args.FirstOrDefault())
        {
            case "worker":
                return FuzzWorker.Run(options["format"], seed, (long)Number("from", 0), (long)Number("count", long.MaxValue), Number("seconds", double.MaxValue), Number("bound", 20), options["top"]);
            case "run":
                var formats = options.TryGetValue("format", out var f) ? [f] : Formats.Names;
                var work = Path.Combine(Path.GetTempPath(), "veq-fuzz-" + Guid.NewGuid().ToString("N"));
                var findings = options.GetValueOrDefault("findings", Path.Combine(Path.GetTempPath(), "veq-fuzz-findings"));
                Console.WriteLine($"Fuzzing {string.Join(", ", formats)} with seed {seed}; findings go to {findings}");
                List<FuzzTally> tallies;
                try
                {
                    tallies = formats.AsParallel().AsOrdered().WithDegreeOfParallelism(formats.Length)
                        .Select(name => FuzzCampaign.Run(name, seed, (long)Number("inputs", 10_000), Number("seconds", double.MaxValue), Number("bound", 20), findings, work)).ToList();
                }
                finally
                {
                    if (Directory.Exists(work))
                    {
                        Directory.Delete(work, recursive: true);
                    }
                }

                Console.Write(FuzzReport.Table(tallies));
                return tallies.All(t => t.Findings.Count == 0) ? 0 : 1;
            case "input":
                var format = Formats.Create(options["format"]);
                File.WriteAllBytes(options["out"], Formats.Input(format, new Corpus(Corpus.FindRepo()), seed, (long)Number("index", 0)));
                return 0;
            case "shrink":
                var top = Path.Combine(Path.GetTempPath(), "veq-fuzz-shrink-" + Guid.NewGuid().ToString("N"));
                var smaller = Shrink.Run(options["format"], File.ReadAllBytes(options["input"]), top);
                Directory.Delete(top, recursive: true);
                File.WriteAllBytes(options["input"] + ".small", smaller);
                Console.WriteLine($"{smaller.Length} bytes: {options["input"]}.small");
                return 0;
            default:
                Console.Error.WriteLine("usage: Veq.Fuzz run [--format F] [--seed S] [--inputs N] [--seconds T] [--bound B] [--findings DIR] | shrink --format F --input FILE | input --format F --seed S --index N --out FILE | worker ...");
                return 2;
        }
    }
}
