/*
 * Turns the bytes of a PNG file into an RGBA texture in one forward pass. Decode walks the chunks,
 * checks each checksum and gathers header, palette, transparency and compressed data in locals
 * until IEND hands them to Build. Build inflates the rows, has PngPixels undo the row filters,
 * then converts the result to RGBA. ReadHeader limits the dimensions before Inflate allocates from
 * them, and bad input found along the way ends in an InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Stage.Resources;

/// <summary>
/// Reads PNG files into RGBA8 textures: every colour type (grey, RGB, palette, grey with alpha, RGBA), bit depths
/// 1 to 16, all five row filters, tRNS transparency. Interlaced files are refused. Chunk checksums are checked and
/// sizes are bounded, since pictures come from content packs too.
/// </summary>
internal static class PngDecoder
{
    public const int MaxSide = 16384;
    /// <summary>
    /// Tighter than MaxSide on both sides: 64 * 1024 * 1024 is 67,108,864 pixels, so a picture
    /// 16384 wide may be at most 4096 high.
    /// </summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    private static ReadOnlySpan<byte> Signature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static bool HasSignature(ReadOnlySpan<byte> data) => data.StartsWith(Signature);

    /// <summary>Decodes a whole PNG file; throws <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static Texture2D Decode(ReadOnlySpan<byte> data, string name)
    {
        if (!HasSignature(data))
        {
            throw new InvalidDataException("not a PNG file (no PNG signature)");
        }

        PngHeader? header = null;
        byte[]? palette = null;
        byte[]? transparency = null;
        using var compressed = new MemoryStream();
        var pos = Signature.Length;
        while (true)
        {
            // A chunk takes at least 12 bytes: length, type and checksum at 4 each, around a body
            // that may be empty.
            if (data.Length - pos < 12)
            {
                throw new InvalidDataException("the file is cut short (no IEND chunk)");
            }

            var length = BinaryPrimitives.ReadUInt32BigEndian(data[pos..]);
            // Compared as unsigned before any cast, so a huge length is refused here and the int
            // casts below cannot overflow.
            if (length > (uint)(data.Length - pos - 12))
            {
                throw new InvalidDataException("the file is cut short (a chunk runs past the end)");
            }

            var typeAndBody = data.Slice(pos + 4, 4 + (int)length);
            var type = Encoding.ASCII.GetString(typeAndBody[..4]);
            var body = typeAndBody[4..];
            // The checksum covers type and body but not the length field, and sits right after the
            // body.
            if (Crc32.Compute(typeAndBody) != BinaryPrimitives.ReadUInt32BigEndian(data[(pos + 8 + (int)length)..]))
            {
                throw new InvalidDataException($"the {type} chunk is corrupt (bad checksum)");
            }

            // Moves on before the switch, so skipped chunks advance too; after the signature and a
            // 13-byte IHDR, pos is 8 + 12 + 13 = 33.
            pos += 12 + (int)length;
            // Guarantees that header is set by the time IEND passes it to Build.
            if (header is null && type != "IHDR")
            {
                throw new InvalidDataException("the first chunk is not IHDR");
            }

            switch (type)
            {
                case "IHDR":
                    header = header is null ? ReadHeader(body) : throw new InvalidDataException("more than one IHDR chunk");
                    break;
                case "PLTE":
                    // Three bytes per colour, at most 256 colours, hence 768.
                    palette = body.Length % 3 == 0 && body.Length is > 0 and <= 768
                        ? body.ToArray()
                        : throw new InvalidDataException("the PLTE chunk has a bad size");
                    break;
                case "tRNS":
                    transparency = body.ToArray();
                    break;
                case "IDAT":
                    // The zlib stream may be split anywhere between IDAT chunks, so the bodies are
                    // joined before inflating.
                    compressed.Write(body);
                    break;
                case "IEND":
                    // The only way out without an exception; bytes after IEND are ignored.
                    return Build(header!, palette, transparency, compressed, name);
                default:
                    // Upper case first letter: a critical chunk, which a reader must understand to show the picture.
                    if (char.IsAsciiLetterUpper(type[0]))
                    {
                        throw new InvalidDataException($"unknown critical chunk '{type}'");
                    }

                    // A lower case first letter, as in gAMA, marks an optional chunk, which is
                    // skipped once its checksum has passed.
                    break;
            }
        }
    }

    private static PngHeader ReadHeader(ReadOnlySpan<byte> body)
    {
        if (body.Length != 13)
        {
            throw new InvalidDataException("the IHDR chunk has a bad size");
        }

        var width = BinaryPrimitives.ReadUInt32BigEndian(body);
        var height = BinaryPrimitives.ReadUInt32BigEndian(body[4..]);
        int depth = body[8], colorType = body[9], compression = body[10], filter = body[11], interlace = body[12];
        if (width == 0 || height == 0 || width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
        {
            throw new InvalidDataException($"a {width}x{height} picture is outside the supported size (1 to {MaxSide} a side)");
        }

        if (!PngHeader.IsValidDepth(colorType, depth))
        {
            throw new InvalidDataException($"colour type {colorType} with bit depth {depth} is not a valid PNG format");
        }

        if (compression != 0 || filter != 0)
        {
            throw new InvalidDataException($"unknown compression or filter method ({compression}, {filter})");
        }

        return interlace switch
        {
            0 => new PngHeader((int)width, (int)height, depth, colorType),
            1 => throw new InvalidDataException("interlaced PNG files are not supported; save the picture without interlacing"),
            _ => throw new InvalidDataException($"unknown interlace method {interlace}"),
        };
    }

    private static Texture2D Build(PngHeader header, byte[]? palette, byte[]? transparency, MemoryStream compressed, string name)
    {
        if (header.ColorType == PngHeader.Palette && palette is null)
        {
            throw new InvalidDataException("a palette picture without a PLTE chunk");
        }

        // Each row is its Stride bytes plus one leading filter byte: height 4 with Stride 30 gives
        // 4 * 31 = 124.
        var raw = Inflate(compressed, (long)header.Height * (header.Stride + 1));
        // Works in place on raw and must come before ToRgba, which needs real sample values
        // instead of filtered ones.
        PngPixels.Unfilter(raw, header);
        return new Texture2D(name, header.Width, header.Height, PngPixels.ToRgba(raw, header, palette, transparency));
    }

    /// <summary>Inflates exactly the rows the header promises; never more, so a small file cannot claim huge memory.</summary>
    private static byte[] Inflate(MemoryStream compressed, long size)
    {
        // Writing left the position at the end; without the rewind nothing would be read and the
        // data would seem cut short.
        compressed.Position = 0;
        var raw = new byte[size];
        try
        {
            using var zlib = new ZLibStream(compressed, CompressionMode.Decompress);
            // Stops once raw is full, leaving surplus data unread; damaged zlib data raises
            // InvalidDataException by itself, so only a short stream needs translating.
            zlib.ReadExactly(raw);
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("the image data is cut short");
        }

        return raw;
    }
}
