using System.Buffers.Binary;
using System.Text;

namespace Stage.Resources;

/// <summary>
/// Reads WAV files into audio clips: integer PCM of 8, 16, 24 or 32 bits and 32-bit float, any number of channels,
/// plain or in the extensible header. Anything else is refused with the format it found.
/// </summary>
internal static class WavDecoder
{
    private const int FormatPcm = 1;
    private const int FormatFloat = 3;
    private const int FormatExtensible = 0xFFFE;
    private const int MaxChannels = 64;

    public static bool HasSignature(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8);

    /// <summary>Decodes a whole WAV file; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static AudioClip Decode(ReadOnlySpan<byte> data, string name)
    {
        if (!HasSignature(data))
        {
            throw new InvalidDataException("not a WAV file (no RIFF/WAVE header)");
        }

        (int Format, int Channels, int Rate, int Bits)? format = null;
        var pos = 12;
        while (data.Length - pos >= 8)
        {
            var id = Encoding.ASCII.GetString(data.Slice(pos, 4));
            var size = BinaryPrimitives.ReadUInt32LittleEndian(data[(pos + 4)..]);
            var bodyStart = pos + 8;
            var available = data.Length - bodyStart;
            if (id == "fmt ")
            {
                format = size <= available ? ReadFormat(data.Slice(bodyStart, (int)size)) : throw new InvalidDataException("the fmt chunk is cut short");
            }
            else if (id == "data")
            {
                if (format is not { } f)
                {
                    throw new InvalidDataException("the data chunk comes before the fmt chunk");
                }

                // A recorder that was stopped early leaves a data size larger than the file: use the whole frames there are.
                var body = data.Slice(bodyStart, (int)Math.Min(size, (uint)available));
                return new AudioClip(name, f.Channels, f.Rate, Samples(body, f.Format, f.Bits, f.Channels));
            }

            // Chunks are padded to an even size.
            pos = (int)Math.Min(data.Length, bodyStart + (long)size + (size & 1));
        }

        throw new InvalidDataException(format is null ? "no fmt chunk" : "no data chunk");
    }

    private static (int Format, int Channels, int Rate, int Bits) ReadFormat(ReadOnlySpan<byte> body)
    {
        if (body.Length < 16)
        {
            throw new InvalidDataException("the fmt chunk is too small");
        }

        int format = BinaryPrimitives.ReadUInt16LittleEndian(body);
        int channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
        var rate = BinaryPrimitives.ReadUInt32LittleEndian(body[4..]);
        int bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
        if (format == FormatExtensible && body.Length >= 26)
        {
            // The first two bytes of the sub-format GUID are the plain format code.
            format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
        }

        if (channels is < 1 or > MaxChannels || rate is < 1 or > 1_000_000)
        {
            throw new InvalidDataException($"{channels} channels at {rate} Hz is not a playable format");
        }

        var supported = (format == FormatPcm && bits is 8 or 16 or 24 or 32) || (format == FormatFloat && bits == 32);
        return supported
            ? (format, channels, (int)rate, bits)
            : throw new InvalidDataException(
                $"format {format} with {bits} bits per sample is not supported (integer PCM of 8, 16, 24 or 32 bits, or 32-bit float)");
    }

    private static float[] Samples(ReadOnlySpan<byte> body, int format, int bits, int channels)
    {
        var width = bits / 8;
        var frames = body.Length / (width * channels);
        var samples = new float[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            var s = body.Slice(i * width, width);
            samples[i] = (format, bits) switch
            {
                (FormatFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => (((s[2] << 24) | (s[1] << 16) | (s[0] << 8)) >> 8) / 8388608f,
                _ => (float)(BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648.0),
            };
        }

        return samples;
    }
}
