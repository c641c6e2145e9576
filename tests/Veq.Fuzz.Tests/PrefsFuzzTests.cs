using Xunit.Abstractions;

namespace Veq.Fuzz.Tests;

/// <summary>Preference files loaded from a data folder: seeded mutations, no crash, hang, stray file or unclear refusal.</summary>
public sealed class PrefsFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void Mutated_prefs_are_taken_or_refused_with_one_clear_error() => FuzzRun.Check("prefs", output);
}
