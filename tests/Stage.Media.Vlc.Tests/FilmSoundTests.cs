/*
 * Plays the test film under different mute, volume and master settings and checks the sound stream
 * it feeds to the engine. The stream is in the engine's list while the film is open and gone after
 * closing; in between, the test reads samples to find the tone.
 */
namespace Stage.Media.Vlc.Tests;

public sealed class FilmSoundTests : IClassFixture<FilmFiles>
{
    private readonly FilmFiles _films;

    public FilmSoundTests(FilmFiles films) => _films = films;

    /// <summary>
    /// The expected value is volume times master, so 0.5 x 0.5 = 0.25, and 0 when muted.
    /// </summary>
    [Theory]
    [InlineData(false, 1.0f, 1.0f, 1.0f)]
    [InlineData(false, 0.5f, 0.5f, 0.25f)]
    [InlineData(true, 1.0f, 1.0f, 0.0f)]
    public void The_films_tone_flows_into_the_engines_sound_at_the_players_volume(bool mute, float volume, float master, float heard)
    {
        using var stage = new FilmStage(_films);
        var player = stage.Player();
        player.mute = mute;
        player.volume = volume;
        stage.Engine.Audio.Volume = master;
        player.Open(FileLocation.PathOrUrl, _films.Colours, autoPlay: true);
        var decoder = (VlcDecoder)player.Decoder;
        var sound = decoder.Sound;

        // The stream is the engine's while the film is open; samples come at the film's rate, about real time.
        Assert.Contains(sound, stage.Engine.Audio.Streams);
        var peak = 0f;
        var samples = new float[4096];
        Assert.True(stage.StepUntil(() =>
        {
            var n = sound.Read(samples);
            for (var i = 0; i < n; i++)
            {
                peak = Math.Max(peak, Math.Abs(samples[i]));
            }

            return sound.FramesWritten >= VlcDecoder.SoundRate / 2;
        }), $"only {sound.FramesWritten} sound frames came");

        // This holds for the muted case too: the volume sits on the stream and is not applied to
        // the samples read here.
        Assert.True(peak > 0.1f, $"the tone is missing (peak {peak})");
        Assert.Equal(heard, sound.Volume, 3);

        player.Close();
        Assert.DoesNotContain(sound, stage.Engine.Audio.Streams);
    }
}
