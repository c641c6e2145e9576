/*
 * Plays a short real film through the player and checks that its clock and the shown picture agree
 * after each control call. Each test opens the film in its own FilmStage and advances it with
 * StepUntil, which reports whether its condition came true. Shown turns the picture into a colour
 * index, 0 red to 3 white, so index n belongs to the half second starting at n x 0.5 s.
 */
namespace Stage.Media.Vlc.Tests;

/// <summary>Seek, rewind, pause, loop and the end of a film against the real decoder (red, green, blue, white, 0.5 s each).</summary>
public sealed class FilmControlTests : IClassFixture<FilmFiles>
{
    private readonly FilmFiles _films;

    public FilmControlTests(FilmFiles films) => _films = films;

    [Fact]
    public void A_seek_moves_picture_and_clock_and_a_rewind_holds_at_the_start_until_play()
    {
        using var stage = new FilmStage(_films);
        var (player, surface) = FilmPlaybackTests.Screen(stage);
        player.Open(FileLocation.PathOrUrl, _films.Colours, autoPlay: true);
        Assert.True(stage.StepUntil(() => Shown(surface) == 0), "the first frame never came");

        // 1250 ms is the middle of blue, which runs from 1.0 to 1.5 s. The clock has to move at
        // once, before any step; the picture may follow later.
        player.Seek(1250);
        Assert.True(player.TimeSeconds >= 1.25);
        Assert.True(stage.StepUntil(() => Shown(surface) == 2), $"the seek to blue was not shown (at {player.TimeSeconds:0.00} s)");
        Assert.InRange(player.TimeSeconds, 1.2, 1.6);

        player.Rewind(pause: true);
        Assert.Equal(VideoState.Paused, player.State);
        Assert.Equal(0, player.CurrentTimeMs);
        // The condition cannot come true, so this just runs the stage for 400 ms, in which a clock
        // that was not held would move on.
        stage.StepUntil(() => false, TimeSpan.FromMilliseconds(400));
        Assert.InRange(player.TimeSeconds, 0, 0.05);

        player.Play();
        // Red alone could be the held first frame, so the clock must have moved as well.
        Assert.True(stage.StepUntil(() => Shown(surface) == 0 && player.TimeSeconds > 0.1), "play after the rewind did not start from the beginning");
        Assert.True(player.TimeSeconds < 0.5, $"it went on from {player.TimeSeconds:0.00} s");
        Assert.Empty(stage.Warnings);
    }

    [Fact]
    public void A_pause_holds_clock_and_picture_and_play_goes_on_from_there()
    {
        using var stage = new FilmStage(_films);
        var (player, surface) = FilmPlaybackTests.Screen(stage);
        player.Open(FileLocation.PathOrUrl, _films.Colours, autoPlay: true);
        Assert.True(stage.StepUntil(() => player.TimeSeconds > 0.6 && Shown(surface) == 1));

        player.Pause();
        // One step lets the pause take effect before the held time is read.
        stage.Host.Step();
        var held = player.TimeSeconds;

        // Frames already on their way may still land; after that decoding rests.
        stage.StepUntil(() => false, TimeSpan.FromMilliseconds(300));
        var decoded = ((VlcDecoder)player.Decoder).FramesDecoded;
        stage.StepUntil(() => false, TimeSpan.FromMilliseconds(500));
        Assert.Equal(held, player.TimeSeconds, 2);
        Assert.InRange(((VlcDecoder)player.Decoder).FramesDecoded - decoded, 0, 1);
        Assert.Equal(1, Shown(surface));

        player.Play();
        Assert.True(stage.StepUntil(() => Shown(surface) == 2));
        // The pause came after 0.6 s and about 0.8 s was then waited, so a clock that had kept
        // running would be past 1.4 by now.
        Assert.InRange(player.TimeSeconds, 1.0, 1.4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_film_that_does_not_loop_stops_at_its_end_and_a_looping_one_starts_over(bool loop)
    {
        using var stage = new FilmStage(_films);
        var (player, surface) = FilmPlaybackTests.Screen(stage);
        player.loop = loop;
        player.Open(FileLocation.PathOrUrl, _films.Colours, autoPlay: true);

        var wrapped = false;
        var last = 0.0;
        var ended = stage.StepUntil(() =>
        {
            // A new round shows as a fall of more than a second between two steps, from near 2.0
            // back to near 0, with red on screen. The flag stays set once it has been seen.
            wrapped |= player.TimeSeconds < last - 1.0 && Shown(surface) == 0;
            last = player.TimeSeconds;
            return player.State == VideoState.Stopped || wrapped;
        });

        Assert.True(ended, $"neither an end nor a new round came (at {player.TimeSeconds:0.00} s)");
        Assert.Equal(loop, wrapped);
        Assert.Equal(loop ? VideoState.Playing : VideoState.Stopped, player.State);
        if (!loop)
        {
            // The clock rests exactly on the duration, and the last picture, white, stays up.
            Assert.Equal(player.DurationSeconds, player.TimeSeconds);
            Assert.Equal(3, Shown(surface));

            // Play after the end starts the film over.
            player.Play();
            Assert.True(stage.StepUntil(() => player.IsPlaying && Shown(surface) == 0 && player.TimeSeconds is > 0 and < 0.5));
        }

        Assert.Empty(stage.Warnings);
    }

    [Fact]
    public void Engine_pause_holds_a_playing_film_and_resume_lets_it_go_on()
    {
        using var stage = new FilmStage(_films);
        var (player, surface) = FilmPlaybackTests.Screen(stage);
        player.Open(FileLocation.PathOrUrl, _films.Colours, autoPlay: true);
        Assert.True(stage.StepUntil(() => player.TimeSeconds > 0.3));

        stage.Engine.SetPaused(true);
        stage.Host.Step();
        var held = player.TimeSeconds;
        stage.StepUntil(() => false, TimeSpan.FromMilliseconds(500));
        Assert.Equal(held, player.TimeSeconds, 2);
        // The engine's pause stops the clock without changing the player's own state, so it goes
        // on after the resume without a call to Play.
        Assert.True(player.IsPlaying);

        stage.Engine.SetPaused(false);
        Assert.True(stage.StepUntil(() => player.TimeSeconds > held + 0.3));
        Assert.NotEqual(-1, Shown(surface));
    }

    /// <summary>
    /// Reads the middle pixel of the current video frame, well away from the edges. Gives -1 while
    /// the surface shows no texture or one that is not a video frame.
    /// </summary>
    private static int Shown(VideoSurface surface) =>
        surface.ShownTexture is { Name: "VideoFrame" } frame ? FilmPlaybackTests.ColourAt(frame, frame.Width / 2, frame.Height / 2) : -1;
}
