/*
 * Tests the sound builder at two levels. Synthesise is called directly and its samples are
 * measured, while Build writes a list file into a temporary content folder and runs a new
 * SoundBuild over it. Run returns how many clips it wrote, which is how the tests tell a fresh
 * build from an idle one.
 */
using Veq.ContentBuilder;

namespace EndToEnd.Builder;

/// <summary>The content builder's generated sound clips: notes at their pitch, WAV below resources, built when changed.</summary>
public sealed class SoundBuildTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("veq-sounds-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string At(string relative) => Path.Combine(_folder, relative);

    private int Build(string list, bool force = false)
    {
        Directory.CreateDirectory(At("content/sounds"));
        File.WriteAllText(At("content/sounds/piece.yaml"), list);
        return new SoundBuild(At("content"), At("out")).Run(force);
    }

    [Fact]
    public void A_note_sounds_at_its_pitch_rings_out_and_ends_in_silence()
    {
        var samples = SoundBuild.Synthesise(new SoundClip("A", [69], 1.0, 0));
        Assert.Equal(SoundBuild.Rate, samples.Length);
        // The loudest sample of either sign must reach 0.8, to three decimals.
        Assert.Equal(0.8f, samples.Max(MathF.Abs), 3);

        // A4 crosses zero 880 times a second; the bright partials fade within the first tenth of a second.
        var window = samples.Skip(SoundBuild.Rate / 5).Take(SoundBuild.Rate / 5).ToArray();
        // Pairs each sample with the next and counts changes of sign. The window runs from 0.2 to
        // 0.4 seconds, so 880 crossings a second give about 176, and the range allows six either
        // way.
        var crossings = window.Zip(window.Skip(1)).Count(p => Math.Sign(p.First) != Math.Sign(p.Second));
        Assert.InRange(crossings, 170, 182);
        Assert.True(samples[..2000].Max(MathF.Abs) > 2 * samples[^4000..].Max(MathF.Abs));
        Assert.Equal(0f, samples[^1]);
    }

    [Fact]
    public void Clips_are_written_as_wav_below_resources_and_left_alone_while_unchanged()
    {
        const string List = """
            folder: Sounds/Piece
            clips:
              - {name: Ping, notes: [72], seconds: 0.5}
              - {name: Chord, notes: [60, 64, 67], seconds: 1.2, arpeggio: 0.1}
            """;
        Assert.Equal(2, Build(List));
        var wav = File.ReadAllBytes(At("out/resources/Sounds/Piece/Chord.wav"));
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // A 44-byte header, then two bytes for each sample of a single channel.
        Assert.Equal(44 + ((int)(1.2 * SoundBuild.Rate) * 2), wav.Length);

        Assert.Equal(0, Build(List));
        // Trailing blanks change the text but not the clips, and still both are written again: a
        // change in the list's text is enough.
        Assert.Equal(2, Build(List + "  \n"));
    }

    /// <summary>
    /// In the last row the second note would start at 0.2 seconds, exactly when the clip ends,
    /// leaving it no time to sound.
    /// </summary>
    [Theory]
    [InlineData("folder: ../Escape\nclips: [{name: A, notes: [60]}]", "plain names")]
    [InlineData("folder: Sounds\nclips: [{name: ../A, notes: [60]}]", "letters, digits")]
    [InlineData("folder: Sounds\nclips: [{name: A, notes: [200]}]", "MIDI number")]
    [InlineData("folder: Sounds\nclips: [{name: A, notes: [60, 62], seconds: 0.2, arpeggio: 0.2}]", "struck within")]
    public void A_list_that_would_write_outside_its_folder_or_cannot_sound_is_refused(string list, string why)
    {
        var e = Assert.Throws<ArgumentException>(() => Build(list));
        Assert.Contains(why, e.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(At("Escape")));
    }
}
