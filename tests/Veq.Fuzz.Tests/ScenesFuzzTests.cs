using Xunit.Abstractions;

namespace Veq.Fuzz.Tests;

/// <summary>Scene and template files through the scene reader and the engine's template loading: seeded mutations, no crash, hang, stray file or unclear refusal.</summary>
public sealed class ScenesFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void Mutated_scenes_are_taken_or_refused_with_one_clear_error() => FuzzRun.Check("scenes", output);
}
