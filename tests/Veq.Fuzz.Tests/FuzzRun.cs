using System.Globalization;
using Xunit.Abstractions;

namespace Veq.Fuzz.Tests;

/// <summary>
/// One format's fuzzing for a fixed time (VEQ_FUZZ_SECONDS, default 30) with a seed that is printed (VEQ_FUZZ_SEED
/// replays it). Every input must be taken or refused with one clear error; a crash, a dead worker, a hang, a file
/// outside the folder given or lost data fails the test, which lists each finding with its saved input.
/// </summary>
internal static class FuzzRun
{
    public static void Check(string format, ITestOutputHelper output)
    {
        var seconds = Setting("VEQ_FUZZ_SECONDS") ?? 30;
        var seed = (long?)Setting("VEQ_FUZZ_SEED") ?? Random.Shared.Next(1_000_000);
        var findings = Path.Combine(AppContext.BaseDirectory, "fuzz-findings");
        var work = Path.Combine(Path.GetTempPath(), "veq-fuzz-" + Guid.NewGuid().ToString("N"));
        output.WriteLine($"{format}: seed {seed} for {seconds} s (replay with VEQ_FUZZ_SEED={seed}); findings go to {findings}");
        FuzzTally tally;
        try
        {
            // A hang is an input that takes this long. Real ones take milliseconds; a pack of 4,000 entries takes a
            // second or two alone and several while every other suite loads the machine.
            tally = FuzzCampaign.Run(format, seed, long.MaxValue, seconds, bound: 20, findings, work);
        }
        finally
        {
            if (Directory.Exists(work))
            {
                Directory.Delete(work, recursive: true);
            }
        }

        output.WriteLine(FuzzReport.Table([tally]));
        var replay = $"dotnet {typeof(FuzzWorker).Assembly.Location} worker --format {format} --seed {seed} --from N --count 1 --top DIR";
        Assert.True(tally.Findings.Count == 0, $"{tally.Findings.Count} findings with seed {seed} (replay one input: {replay}):\n" + string.Join("\n", tally.Findings.Take(30)));

        // Both roads must have been taken, or the inputs did not reach the reader (or never got past it).
        Assert.True(tally.Accepted > 0 && tally.Rejected > 0, $"{tally.Inputs} inputs, {tally.Accepted} taken, {tally.Rejected} rejected");
    }

    private static double? Setting(string name) =>
        Environment.GetEnvironmentVariable(name) is { Length: > 0 } text ? double.Parse(text, CultureInfo.InvariantCulture) : null;
}
