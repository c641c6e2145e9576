using Xunit.Abstractions;

namespace Veq.Fuzz.Tests;

/// <summary>Pack manifests through the manifest reader: seeded mutations, no crash, hang, stray file or unclear refusal.</summary>
public sealed class ManifestsFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void Mutated_manifests_are_taken_or_refused_with_one_clear_error() => FuzzRun.Check("manifests", output);
}
