namespace Veq.Fuzz.Tests;

/// <summary>The harness catches each kind of fault (a reader that does them all on purpose) and goes on past it.</summary>
public sealed class HarnessTests
{
    [Fact]
    public void Crashes_stack_overflows_hangs_strays_and_unclear_refusals_are_each_a_finding_with_the_input_saved()
    {
        var work = Path.Combine(Path.GetTempPath(), "veq-fuzz-selftest-" + Guid.NewGuid().ToString("N"));
        var findings = Path.Combine(work, "findings");
        try
        {
            var tally = FuzzCampaign.Run("selftest", seed: 1, inputs: 40, seconds: 120, bound: 1, findings, Path.Combine(work, "run"));

            Assert.Equal(40, tally.Inputs);
            Assert.True(tally.Accepted > 0 && tally.Rejected > 0, $"{tally.Accepted} taken, {tally.Rejected} rejected");
            Assert.Equal(["crash", "died", "hang", "outside", "unclear"], tally.Findings.Select(f => f.Fault).Distinct().Order(StringComparer.Ordinal));
            Assert.Equal(tally.Inputs, tally.Accepted + tally.Rejected + tally.Findings.Count);
            Assert.Contains(tally.Findings, f => f.Fault == "died" && f.Detail.Contains("Stack overflow", StringComparison.Ordinal));

            // Each finding's input is saved and is the input that was run (the generator is seeded by number).
            var byFault = new Dictionary<string, byte> { ["crash"] = 2, ["died"] = 3, ["hang"] = 4, ["outside"] = 5, ["unclear"] = 6 };
            Assert.All(tally.Findings, f => Assert.Equal([byFault[f.Fault]], File.ReadAllBytes(f.SavedAs!)));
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
