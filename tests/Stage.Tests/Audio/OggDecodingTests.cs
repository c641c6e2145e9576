/*
 * Checks that sound files load into AudioClips: a Vorbis file to the right shape and loudness,
 * either format under the wrong extension, and broken files to a null clip with one logged error.
 * The tests write bytes into a temporary ResourceFolder, load them by path without extension and
 * read its log sink. An empty sink is part of success, so a warning fails a test as well.
 */
using Stage.Logging;
using Stage.Resources;
using Stage.Tests.ResourceLoading;

namespace Stage.Tests.Sound;

public sealed class OggDecodingTests : IDisposable
{
    private readonly ResourceFolder _res = new();

    public void Dispose() => _res.Dispose();

    [Fact]
    public void A_vorbis_file_decodes_to_interleaved_floats_of_its_full_length()
    {
        _res.Write("Music/tone.ogg", OggFixture.Tone());

        var clip = _res.Resources.Load<AudioClip>("Music/tone");

        Assert.NotNull(clip);
        Assert.Empty(_res.Sink.Entries);
        Assert.Equal(("tone", 2, OggFixture.Rate, OggFixture.Frames), (clip.Name, clip.Channels, clip.Frequency, clip.Samples));

        // Lossy, so compare energy: the left channel carries a sine of amplitude 0.49 (RMS 0.345), the right is silent.
        double left = 0, right = 0;
        for (var f = 0; f < clip.Samples; f++)
        {
            // Frame f holds its left sample at 2f and its right at 2f + 1.
            left += clip.Data[2 * f] * clip.Data[2 * f];
            right += clip.Data[(2 * f) + 1] * clip.Data[(2 * f) + 1];
        }

        Assert.InRange(Math.Sqrt(left / clip.Samples), 0.28, 0.40);
        Assert.InRange(Math.Sqrt(right / clip.Samples), 0, 0.03);
        // Lossy decoding may overshoot full scale a little, hence the margin of 0.01.
        Assert.All(clip.Data, s => Assert.InRange(s, -1.01f, 1.01f));
    }

    [Fact]
    public void The_content_picks_the_decoder_whatever_the_extension()
    {
        // The extensions are swapped: Vorbis data under .wav and WAV data under .ogg.
        _res.Write("a.wav", OggFixture.Tone());
        _res.Write("b.ogg", WavFile.Build(1, 16, 1, 8000, WavFile.Ints(2, 1, 2, 3)));

        Assert.Equal(OggFixture.Frames, _res.Resources.Load<AudioClip>("a")?.Samples);
        Assert.Equal(3, _res.Resources.Load<AudioClip>("b")?.Samples);
        Assert.Empty(_res.Sink.Entries);
    }

    public static TheoryData<string, byte[]> Broken()
    {
        var tone = OggFixture.Tone();
        // Works on a copy, because the intact tone is cut for the first-page case below.
        var flipped = (byte[])tone.Clone();
        // XOR with a value other than zero changes each byte in the range, while the first 40 stay
        // as they were.
        for (var i = 40; i < 400; i++)
        {
            flipped[i] ^= 0x5A;
        }

        return new()
        {
            { "text with an ogg name", "not a sound at all"u8.ToArray() },
            { "a bare page marker", "OggS\0\u0002 nothing after"u8.ToArray() },
            { "the first page only", tone[..58] },
            { "headers garbled", flipped },
            { "an empty file", [] },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_ogg_is_one_error_line_naming_the_file_and_no_clip(string what, byte[] bytes)
    {
        // Write returns the path of the file, which the error has to contain.
        var file = _res.Write("Music/theme.ogg", bytes);

        Assert.Null(_res.Resources.Load<AudioClip>("Music/theme"));

        var error = Assert.Single(_res.Sink.Entries);
        // The case name is the failure message, so a failing row says which kind of damage it was.
        Assert.True(error.Level == LogLevel.Error, what);
        Assert.Contains(file, error.Text);
    }
}
