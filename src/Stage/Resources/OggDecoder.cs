using NVorbis;

namespace Stage.Resources;

/// <summary>
/// Reads Ogg Vorbis files into audio clips of interleaved float samples. A file that is not Ogg Vorbis, or whose
/// stream breaks off before its first audio, is refused with what was found.
/// </summary>
internal static class OggDecoder
{
    private const int MaxChannels = 64;

    // Bounds what a stream may make us allocate: one hour of 8 channels at 48 kHz.
    private const long MaxSamples = 3600L * 48_000 * 8;

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.StartsWith("OggS"u8);

    /// <summary>Decodes a whole Ogg Vorbis file; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static AudioClip Decode(byte[] data, string name)
    {
        if (!HasSignature(data))
        {
            throw new InvalidDataException("not an Ogg file (no OggS page)");
        }

        try
        {
            using var reader = new VorbisReader(new MemoryStream(data, writable: false), closeOnDispose: true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels is < 1 or > MaxChannels || rate is < 1 or > 1_000_000)
            {
                throw new InvalidDataException($"{channels} channels at {rate} Hz is not a playable format");
            }

            var samples = ReadAll(reader, channels);
            if (samples.Length == 0)
            {
                throw new InvalidDataException("the Vorbis stream holds no audio");
            }

            return new AudioClip(name, channels, rate, samples);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or NullReferenceException or
                                      InvalidOperationException or EndOfStreamException or NotSupportedException)
        {
            // The decoder reports damaged headers and packets through several exception kinds; they all mean the same.
            throw new InvalidDataException($"not a readable Ogg Vorbis stream ({e.Message})", e);
        }
    }

    private static float[] ReadAll(VorbisReader reader, int channels)
    {
        // The length in the last page is a hint only: a cut file decodes to fewer frames, a lying one is bounded.
        var hint = Math.Clamp(reader.TotalSamples * channels, 0, MaxSamples);
        var buffer = new float[Math.Max(channels * 4096, (int)Math.Min(hint, int.MaxValue / 2))];
        var count = 0;
        while (true)
        {
            if (buffer.Length - count < channels * 1024)
            {
                if (buffer.Length >= MaxSamples)
                {
                    throw new InvalidDataException("the Vorbis stream is longer than a clip may be");
                }

                Array.Resize(ref buffer, (int)Math.Min(buffer.Length * 2L, MaxSamples));
            }

            var read = reader.ReadSamples(buffer, count, (buffer.Length - count) / channels * channels);
            if (read <= 0)
            {
                break;
            }

            count += read;
        }

        count -= count % channels;
        return count == buffer.Length ? buffer : buffer[..count];
    }
}
