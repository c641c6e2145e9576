/*
 * Checks that closing a film leaves nothing holding its memory. Each of three rounds plays the
 * film on a new decoder, keeps only weak references to four of its objects and closes it. The test
 * then waits for the decoders to settle, forces collection and lists whatever is still alive.
 */
using System.Runtime.CompilerServices;

namespace Stage.Media.Vlc.Tests;

public sealed class FilmReleaseTests : IClassFixture<FilmFiles>
{
    private readonly FilmFiles _films;

    public FilmReleaseTests(FilmFiles films) => _films = films;

    [Fact]
    public void Closed_films_let_their_frames_and_sound_go()
    {
        using var stage = new FilmStage(_films);
        var left = new List<(string What, WeakReference Ref)>();
        for (var i = 0; i < 3; i++)
        {
            left.AddRange(PlayAndClose(stage));
        }

        Assert.True(VlcDecoder.SettleAll(FilmStage.Patience), "a closed film was never released");
        // The first collection queues finalizers, the wait lets them run, and the second collects
        // what they had kept reachable.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var alive = left.Where(l => l.Ref.IsAlive).Select(l => l.What).ToList();
        Assert.True(alive.Count == 0, $"still reachable after close: {string.Join(", ", alive)}");
    }

    // Not inlined, so no local of the caller's frame keeps the decoder or its film.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private List<(string, WeakReference)> PlayAndClose(FilmStage stage)
    {
        // Made directly and not through the stage's decoder factory, whose list would hold a
        // strong reference for as long as the stage lives.
        var decoder = new VlcDecoder(stage.Runtime, stage.Engine.Audio);
        Assert.NotNull(decoder.Open(_films.Colours, out var error));
        Assert.Null(error);
        decoder.Play();
        Assert.True(stage.StepUntil(() => decoder.FramesDecoded > 0 && decoder.Sound.FramesWritten > 0), "the film never played");
        var film = decoder.Film!;
        List<(string, WeakReference)> refs =
        [
            ("film", new WeakReference(film)),
            ("frame buffer", new WeakReference(film.Frames.BeginWrite().Buffer)),
            ("sound stream", new WeakReference(decoder.Sound)),
            ("decoder", new WeakReference(decoder)),
        ];
        decoder.Close();
        decoder.Settle(FilmStage.Patience);
        return refs;
    }
}
