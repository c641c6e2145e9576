/*
 * Checks how WAV files become AudioClip data and how a clip counts its length. Most tests build a
 * WAV in memory, write it to a temporary resource folder and load it by name without the
 * extension, so the resource loader is exercised along with the decoder. The last test makes a
 * clip straight from an array.
 */
using Stage.Logging;
using Stage.Resources;

namespace Stage.Tests.ResourceLoading;

public sealed class AudioClipTests : IDisposable
{
    private readonly ResourceFolder _res = new();

    public void Dispose() => _res.Dispose();

    /// <summary>
    /// Eight-bit samples are unsigned with silence at 128, so 192 gives (192 - 128) / 128 = 0.5.
    /// The wider ones are signed and divided by half their range: 32767 / 32768 = 0.9999695. For 32
    /// bits the largest value rounds to 1 as a float.
    /// </summary>
    [Theory]
    [InlineData(8, new long[] { 0, 64, 128, 192, 255, 129 }, new[] { -1f, -0.5f, 0f, 0.5f, 0.9921875f, 0.0078125f })]
    [InlineData(16, new long[] { -32768, -16384, 0, 16384, 32767, 1 }, new[] { -1f, -0.5f, 0f, 0.5f, 0.9999695f, 3.0517578e-5f })]
    [InlineData(24, new long[] { -8388608, -4194304, 0, 4194304, 8388607, -1 }, new[] { -1f, -0.5f, 0f, 0.5f, 0.9999999f, -1.1920929e-7f })]
    [InlineData(32, new long[] { int.MinValue, -1073741824, 0, 1073741824, int.MaxValue, 2 }, new[] { -1f, -0.5f, 0f, 0.5f, 1f, 9.313226e-10f })]
    public void Integer_pcm_decodes_to_floats_of_minus_one_to_one(int bits, long[] raw, float[] expected)
    {
        _res.Write("Sounds/click.wav", WavFile.Build(1, bits, 2, 22050, WavFile.Ints(bits / 8, raw)));

        var clip = _res.Resources.Load<AudioClip>("Sounds/click");

        Assert.NotNull(clip);
        // Samples counts frames, not array entries: six values over two channels make 3, and the
        // length is 3 / 22050 seconds.
        Assert.Equal(("click", 2, 22050, 3), (clip.Name, clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(3f / 22050, clip.Length, 1e-9f);
        Assert.Equal(expected.Length, clip.Data.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], clip.Data[i], 1e-6f);
        }
    }

    [Fact]
    public void Float_samples_in_an_extensible_header_after_an_odd_chunk_with_a_cut_data_chunk()
    {
        float[] samples = [-1f, -0.25f, 0f, 0.75f, 1f, 0.5f, 0.125f];
        var bytes = samples.SelectMany(BitConverter.GetBytes).ToArray();

        // Three channels: the seventh sample is no whole frame; the data chunk claims more than the file holds.
        _res.Write("hum.wav", WavFile.Build(3, 32, 3, 8000, bytes, extensible: true, oddChunkBefore: [1, 2, 3], declaredDataSize: 4096));

        var clip = _res.Resources.Load<AudioClip>("hum")!;

        Assert.Equal((3, 8000, 2), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal(samples[..6], clip.Data);
    }

    /// <summary>
    /// Two rows use a format code that loads at other depths, 1 for integers and 3 for floats, so
    /// code and depth must be checked together.
    /// </summary>
    [Theory]
    [InlineData(2, 4)]
    [InlineData(1, 12)]
    [InlineData(3, 64)]
    [InlineData(7, 8)]
    public void Other_wav_formats_are_refused_with_one_error_naming_the_file(int format, int bits)
    {
        var file = _res.Write("odd.wav", WavFile.Build(format, bits, 1, 8000, new byte[16]));

        Assert.Null(_res.Resources.Load<AudioClip>("odd"));

        var error = Assert.Single(_res.Sink.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(file, error.Text);
        Assert.Contains($"format {format} with {bits} bits per sample is not supported", error.Text);
    }

    [Fact]
    public void A_generated_clip_reports_its_frames_and_length()
    {
        var clip = new AudioClip("tone", 2, 100, new float[50]);
        Assert.Equal((25, 0.25f), (clip.Samples, clip.Length));
        // Three values cannot be shared out over two channels, so the constructor refuses the
        // array instead of dropping the odd one.
        Assert.Throws<ArgumentException>(() => new AudioClip("bad", 2, 100, new float[3]));
    }
}
