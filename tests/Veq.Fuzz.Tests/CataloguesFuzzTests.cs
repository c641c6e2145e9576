using Xunit.Abstractions;

namespace Veq.Fuzz.Tests;

/// <summary>The content catalogue's reader on signed bytes: seeded mutations, no crash, hang or unclear refusal.</summary>
public sealed class CataloguesFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void Mutated_catalogues_are_taken_or_refused_with_one_clear_error() => FuzzRun.Check("catalogues", output);
}
