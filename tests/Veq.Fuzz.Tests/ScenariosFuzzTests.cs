using Xunit.Abstractions;

namespace Veq.Fuzz.Tests;

/// <summary>Scenario files through the script reader: seeded mutations, no crash, hang, stray file or unclear refusal.</summary>
public sealed class ScenariosFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void Mutated_scenarios_are_taken_or_refused_with_one_clear_error() => FuzzRun.Check("scenarios", output);
}
