using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Veq.Fuzz;

/// <summary>
/// The parent side: runs one format's inputs in worker processes until a number of inputs or a time is reached. A
/// worker that dies (a stack overflow cannot be caught) or overruns its time on an input is recorded as a finding
/// against that input and a new worker goes on after it. Every finding's input is saved, named by format, seed and
/// number, so it can be replayed (<c>worker --format F --seed S --from N --count 1</c>) or looked at.
/// </summary>
public static class FuzzCampaign
{
    private const int SavedPerFault = 20;

    /// <param name="bound">Seconds one input may take before it counts as a hang.</param>
    /// <param name="chains">Workers side by side, each on its own stretch of input numbers.</param>
    public static FuzzTally Run(string formatName, long seed, long inputs, double seconds, double bound, string findings, string work, int chains = 1)
    {
        var clock = Stopwatch.StartNew();
        var stretch = inputs == long.MaxValue ? 1L << 40 : (inputs + chains - 1) / chains;
        var parts = Enumerable.Range(0, chains).AsParallel().WithDegreeOfParallelism(chains)
            .Select(k => Chain(formatName, seed, k * stretch, Math.Min(stretch, inputs - (k * stretch)), seconds, bound, findings, Path.Combine(work, $"{formatName}-{k}")))
            .ToList();
        var tally = new FuzzTally(formatName, seed) { Wall = clock.Elapsed };
        foreach (var part in parts)
        {
            tally.Inputs += part.Inputs;
            tally.Accepted += part.Accepted;
            tally.Rejected += part.Rejected;
            tally.Findings.AddRange(part.Findings);
            tally.Busy += part.Busy;
            tally.Slow.AddRange(part.Slow);
            if (part.SlowestMs > tally.SlowestMs)
            {
                (tally.SlowestMs, tally.SlowestIndex) = (part.SlowestMs, part.SlowestIndex);
            }
        }

        return tally;
    }

    private static FuzzTally Chain(string formatName, long seed, long from, long inputs, double seconds, double bound, string findings, string work)
    {
        var format = Formats.Create(formatName);
        var corpus = new Corpus(Corpus.FindRepo());
        var tally = new FuzzTally(formatName, seed);
        var clock = Stopwatch.StartNew();
        var next = from;
        var workers = 0;
        var saved = new Dictionary<string, int>(StringComparer.Ordinal);
        while (next < from + inputs && clock.Elapsed.TotalSeconds < seconds)
        {
            var top = Path.Combine(work, $"w{workers++}");
            void Found(long index, string fault, string detail) => Record(format, corpus, tally, saved, findings, index, fault, detail);
            var (ended, last, died, hang) = Worker(formatName, seed, next, from + inputs - next, seconds - clock.Elapsed.TotalSeconds, bound, top, tally, Found);
            TryDelete(top);
            if (ended)
            {
                break;
            }

            if (hang is not null)
            {
                // Timed again in a worker of its own: an input over the bound on a loaded machine that answers then
                // was slow, not stuck (it is counted by that answer, and listed as slow).
                var alone = Path.Combine(work, $"w{workers++}");
                var again = Worker(formatName, seed, last, 1, double.MaxValue, bound, alone, tally, Found);
                TryDelete(alone);
                if (again.Hang is not null || again.Died is not null)
                {
                    tally.Inputs++;
                    Found(last, again.Hang is not null ? "hang" : "died", $"{hang}; timed again alone: {again.Hang ?? again.Died}");
                }
                else
                {
                    tally.Slow.Add($"input {last}: {hang}, then answered alone");
                }

                next = last + 1;
                continue;
            }

            if (last < next)
            {
                throw new InvalidOperationException($"the {formatName} worker stopped before its first input: {died}");
            }

            if (died is not null)
            {
                tally.Inputs++;
                Record(format, corpus, tally, saved, findings, last, "died", died);
            }

            next = last + 1;
        }

        tally.Wall = clock.Elapsed;
        return tally;
    }

    /// <summary>Runs one worker; whether it finished, the last input it started, why it died and how it overran (null when it did not).</summary>
    private static (bool Ended, long Last, string? Died, string? Hang) Worker(string format, long seed, long first, long count, double seconds, double bound, string top, FuzzTally tally, Action<long, string, string> finding)
    {
        var root = Path.Combine(top, "x", "y", "z");
        Directory.CreateDirectory(Path.Combine(root, "cwd"));
        Directory.CreateDirectory(Path.Combine(root, "tmp"));
        var start = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = Path.Combine(root, "cwd"),
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = Encoding.UTF8,
        };
        foreach (var arg in new[]
                 {
                     "exec", typeof(FuzzWorker).Assembly.Location, "worker", "--format", format, "--seed", seed.ToString(CultureInfo.InvariantCulture),
                     "--from", first.ToString(CultureInfo.InvariantCulture), "--count", count.ToString(CultureInfo.InvariantCulture),
                     "--seconds", seconds.ToString("R", CultureInfo.InvariantCulture), "--bound", bound.ToString("R", CultureInfo.InvariantCulture), "--top", top,
                 })
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["TMPDIR"] = Path.Combine(root, "tmp");
        start.Environment["DOTNET_DbgEnableMiniDump"] = "0";

        // The runtime's own debugging pipes would otherwise appear in the worker's temporary folder.
        start.Environment["DOTNET_EnableDiagnostics"] = "0";
        using var process = Process.Start(start) ?? throw new InvalidOperationException("the fuzz worker did not start");
        var errors = new StringBuilder();
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
            {
                if (e.Data is not null && errors.Length < 4000)
                {
                    errors.AppendLine(e.Data);
                }
            }
        };
        process.BeginErrorReadLine();
        var last = first - 1;
        var ended = false;
        string? hang = null;
        while (process.StandardOutput.ReadLine() is { } line)
        {
            var parts = line.Split(' ');
            var index = parts.Length > 1 ? long.Parse(parts[1], CultureInfo.InvariantCulture) : -1;
            switch (parts[0])
            {
                case "S":
                    last = index;
                    break;
                case "A":
                    tally.Took(index, Ms(parts[2]));
                    tally.Accepted++;
                    break;
                case "R":
                    tally.Took(index, Ms(parts[2]));
                    tally.Rejected++;
                    break;
                case "F":
                    tally.Took(index, Ms(parts[2]));
                    finding(index, parts[3], Encoding.UTF8.GetString(Convert.FromBase64String(parts[4])));
                    break;
                case "H":
                    hang = $"no answer after {parts[2]} ms (the bound is {bound} s)";
                    break;
                case "D":
                    ended = true;
                    break;
            }
        }

        process.WaitForExit();
        if (ended || hang is not null)
        {
            return (ended, last, null, hang);
        }

        string died;
        lock (errors)
        {
            var lines = errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

            // A stack overflow prints the repeating frames; the first few distinct ones say where.
            var code = process.ExitCode > 128 ? $"signal {process.ExitCode - 128}" : $"exit code {process.ExitCode}";
            died = $"the worker died ({code}): " + string.Join(" | ", lines.Distinct().Take(8));
        }

        return (false, last, died, null);
    }

    private static double Ms(string text) => double.Parse(text, CultureInfo.InvariantCulture);

    private static void Record(FuzzFormat format, Corpus corpus, FuzzTally tally, Dictionary<string, int> saved, string findings, long index, string fault, string detail)
    {
        string? file = null;
        saved[fault] = saved.GetValueOrDefault(fault) + 1;
        if (saved[fault] <= SavedPerFault)
        {
            Directory.CreateDirectory(findings);
            file = Path.Combine(findings, $"{format.Name}-{tally.Seed}-{index}.{fault}.input");
            File.WriteAllBytes(file, Formats.Input(format, corpus, tally.Seed, index));
        }

        tally.Findings.Add(new FuzzFinding(format.Name, tally.Seed, index, fault, detail, file));
    }

    private static void TryDelete(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A worker's folder left in the temporary folder is harmless.
        }
    }
}
