/*
 * Builds WAV files in memory so that tests can choose the format, size fields and chunk layout
 * byte by byte. Build fills the format chunk, lets Chunk append it, an optional extra chunk and
 * the data to a body stream, and only then writes the RIFF header, which needs the body's length.
 * Ints makes sample bytes to pass in.
 */
using System.Buffers.Binary;
using System.Text;

namespace Stage.Tests.ResourceLoading;

/// <summary>Writes WAV files for tests: a header for any format code, optional extra chunks, raw sample bytes.</summary>
internal static class WavFile
{
    public static byte[] Build(int format, int bits, int channels, int rate, byte[] samples, bool extensible = false,
        byte[]? oddChunkBefore = null, int? declaredDataSize = null)
    {
        using var body = new MemoryStream();
        var fmt = new byte[extensible ? 40 : 16];
        // 0xFFFE marks the extensible layout; the real format code then moves to offset 24.
        BinaryPrimitives.WriteUInt16LittleEndian(fmt, (ushort)(extensible ? 0xFFFE : format));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(2), (ushort)channels);
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(4), rate);
        // Bytes per second: 44100 Hz, mono, 16 bits gives 88200. The next field is the bytes per
        // sample frame, 2 here.
        BinaryPrimitives.WriteInt32LittleEndian(fmt.AsSpan(8), rate * channels * bits / 8);
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(12), (ushort)(channels * bits / 8));
        BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(14), (ushort)bits);
        if (extensible)
        {
            // The size of the extension after this field: 40 - 18 = 22.
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(16), 22);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(18), (ushort)bits);
            BinaryPrimitives.WriteUInt16LittleEndian(fmt.AsSpan(24), (ushort)format);
        }

        Chunk(body, "fmt ", fmt, fmt.Length);
        if (oddChunkBefore is not null)
        {
            Chunk(body, "LIST", oddChunkBefore, oddChunkBefore.Length);
        }

        // A declared size may differ from the bytes written, to imitate a cut-off or misleading
        // header.
        Chunk(body, "data", samples, declaredDataSize ?? samples.Length);
        var file = new MemoryStream();
        file.Write("RIFF"u8);
        // The extra 4 counts the "WAVE" tag, which is not in the body.
        file.Write(BitConverter.GetBytes((int)body.Length + 4));
        file.Write("WAVE"u8);
        body.WriteTo(file);
        return file.ToArray();
    }

    /// <summary>Little-endian integer samples of a byte width.</summary>
    public static byte[] Ints(int width, params long[] values)
    {
        var bytes = new byte[values.Length * width];
        for (var i = 0; i < values.Length; i++)
        {
            for (var b = 0; b < width; b++)
            {
                // The shift brings byte b lowest and the cast keeps only that: -2 at width 2 gives
                // FE FF.
                bytes[(i * width) + b] = (byte)(values[i] >> (8 * b));
            }
        }

        return bytes;
    }

    private static void Chunk(MemoryStream to, string id, byte[] body, int declared)
    {
        to.Write(Encoding.ASCII.GetBytes(id));
        to.Write(BitConverter.GetBytes(declared));
        to.Write(body);
        // RIFF chunks start on even offsets, so an odd body gets a zero byte that the declared
        // size leaves out.
        if ((body.Length & 1) != 0)
        {
            to.WriteByte(0);
        }
    }
}
