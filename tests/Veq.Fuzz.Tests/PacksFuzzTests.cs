using Xunit.Abstractions;

namespace Veq.Fuzz.Tests;

/// <summary>Content packs through the real opening (streamed unpacking, stored ranges, a second opening), then used as a piece uses them: seeded mutations, no crash, hang, stray file or unclear refusal.</summary>
public sealed class PacksFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void Mutated_packs_are_taken_or_refused_with_one_clear_error() => FuzzRun.Check("packs", output);
}
