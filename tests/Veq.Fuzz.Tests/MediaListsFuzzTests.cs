using Xunit.Abstractions;

namespace Veq.Fuzz.Tests;

/// <summary>The media list through the catalogue's reader: seeded mutations, no crash, hang, stray file or unclear refusal.</summary>
public sealed class MediaListsFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void Mutated_media_lists_are_taken_or_refused_with_one_clear_error() => FuzzRun.Check("media-lists", output);
}
