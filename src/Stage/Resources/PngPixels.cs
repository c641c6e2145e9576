/*
 * Rebuilds RGBA8 pixels from filtered PNG rows in two passes over one buffer, both steered by the
 * same header. Unfilter has to run first: it restores each row in place from the row above and
 * from bytes already restored in the same row. ToRgba then skips the filter bytes unread, pulls
 * samples out at their own bit depth, and widens or looks them up into a new array. An unknown
 * filter type or a palette index out of range ends the work with InvalidDataException.
 */
namespace Stage.Resources;

/// <summary>The row filters of PNG and the conversion of every pixel format to RGBA8.</summary>
internal static class PngPixels
{
    /// <summary>Undoes the filters in place: each row is a filter byte followed by <see cref="PngHeader.Stride"/> bytes.</summary>
    public static void Unfilter(byte[] raw, PngHeader header)
    {
        var stride = header.Stride;
        var step = header.FilterStep;
        // Stands in for the row above the first one, which PNG treats as zeros, so the filters
        // need no special case for row 0.
        var none = new byte[stride];
        for (var y = 0; y < header.Height; y++)
        {
            var start = y * (stride + 1);
            var row = raw.AsSpan(start + 1, stride);
            // The previous row's pixels start at start - (stride + 1) + 1. With a stride of 6, row
            // 1 starts at 7 and its upper row is bytes 1 to 6, already unfiltered because rows go
            // top-down.
            ReadOnlySpan<byte> up = y == 0 ? none : raw.AsSpan(start - stride, stride);
            switch (raw[start])
            {
                case 0:
                    break;
                case 1:
                    // The first pixel has no left neighbour and stays as it is. The index must
                    // rise, since row[i - step] has to be restored before it is added.
                    for (var i = step; i < stride; i++)
                    {
                        row[i] += row[i - step];
                    }

                    break;
                case 2:
                    for (var i = 0; i < stride; i++)
                    {
                        row[i] += up[i];
                    }

                    break;
                case 3:
                    for (var i = 0; i < stride; i++)
                    {
                        // The sum is an int, so 200 and 100 average to 150; only the addition into
                        // the row wraps at 256.
                        var left = i >= step ? row[i - step] : 0;
                        row[i] += (byte)((left + up[i]) >> 1);
                    }

                    break;
                case 4:
                    for (var i = 0; i < stride; i++)
                    {
                        var hasLeft = i >= step;
                        row[i] += Paeth(hasLeft ? row[i - step] : (byte)0, up[i], hasLeft ? up[i - step] : (byte)0);
                    }

                    break;
                default:
                    throw new InvalidDataException($"row {y} has unknown filter type {raw[start]}");
            }
        }
    }

    /// <summary>Width × height × 4 bytes of RGBA, rows top-down, from unfiltered rows.</summary>
    public static byte[] ToRgba(byte[] raw, PngHeader header, byte[]? palette, byte[]? transparency)
    {
        var (width, height, depth, stride) = (header.Width, header.Height, header.BitDepth, header.Stride);
        var channels = header.Channels;
        var key = ColourKey(header, transparency);
        // For palette pictures the transparency bytes are one alpha per entry, not a colour key.
        var paletteAlpha = header.ColorType == PngHeader.Palette ? transparency : null;
        // Without a palette this is 0, so the index check below throws before palette is
        // dereferenced.
        var entries = palette is null ? 0 : palette.Length / 3;
        // Multiplying as long keeps a large picture from wrapping to a small or negative length.
        var pixels = new byte[(long)width * height * 4];
        Span<int> s = stackalloc int[4];
        var o = 0;
        for (var y = 0; y < height; y++)
        {
            ReadOnlySpan<byte> row = raw.AsSpan((y * (stride + 1)) + 1, stride);
            for (var x = 0; x < width; x++, o += 4)
            {
                for (var c = 0; c < channels; c++)
                {
                    // Samples under 8 bits are packed from the high bit down: at depth 2, sample 5
                    // begins at bit 10, so it is byte 1 shifted right by 4.
                    s[c] = Sample(row, (x * channels) + c, depth);
                }

                switch (header.ColorType)
                {
                    case PngHeader.Grey:
                        pixels[o] = pixels[o + 1] = pixels[o + 2] = To8(s[0], depth);
                        // Compares the unscaled sample: 16-bit 0x1234 and 0x1256 both display as
                        // 0x12, but only the exact match turns transparent.
                        pixels[o + 3] = key is { } g && s[0] == g[0] ? (byte)0 : (byte)255;
                        break;
                    case PngHeader.Rgb:
                        pixels[o] = To8(s[0], depth);
                        pixels[o + 1] = To8(s[1], depth);
                        pixels[o + 2] = To8(s[2], depth);
                        pixels[o + 3] = key is { } k && s[0] == k[0] && s[1] == k[1] && s[2] == k[2] ? (byte)0 : (byte)255;
                        break;
                    case PngHeader.Palette:
                        var index = s[0];
                        if (index >= entries)
                        {
                            throw new InvalidDataException($"pixel ({x}, {y}) uses palette entry {index} of {entries}");
                        }

                        pixels[o] = palette![index * 3];
                        pixels[o + 1] = palette[(index * 3) + 1];
                        pixels[o + 2] = palette[(index * 3) + 2];
                        // The alpha list may be shorter than the palette; entries beyond it are
                        // opaque.
                        pixels[o + 3] = paletteAlpha is not null && index < paletteAlpha.Length ? paletteAlpha[index] : (byte)255;
                        break;
                    case PngHeader.GreyAlpha:
                        pixels[o] = pixels[o + 1] = pixels[o + 2] = To8(s[0], depth);
                        pixels[o + 3] = To8(s[1], depth);
                        break;
                    default:
                        pixels[o] = To8(s[0], depth);
                        pixels[o + 1] = To8(s[1], depth);
                        pixels[o + 2] = To8(s[2], depth);
                        pixels[o + 3] = To8(s[3], depth);
                        break;
                }
            }
        }

        return pixels;
    }

    /// <summary>The PNG predictor: whichever of left, up and upper-left is nearest to left + up - upper-left.</summary>
    private static byte Paeth(byte a, byte b, byte c)
    {
        var p = a + b - c;
        var pa = Math.Abs(p - a);
        var pb = Math.Abs(p - b);
        var pc = Math.Abs(p - c);
        // Ties favour left, then up, as PNG requires: 14, 8 and 10 give p = 12, with left and
        // upper-left both 2 away, so 14 wins.
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>Sample number <paramref name="index"/> of a row, at its own bit depth.</summary>
    private static int Sample(ReadOnlySpan<byte> row, int index, int depth) => depth switch
    {
        8 => row[index],
        16 => (row[index * 2] << 8) | row[(index * 2) + 1],
        _ => (row[(index * depth) >> 3] >> (8 - depth - ((index * depth) & 7))) & ((1 << depth) - 1),
    };

    /// <summary>
    /// Low depths are stretched over the full range, so 2 at depth 2 becomes 2 * 255 / 3 = 170;
    /// 16-bit samples keep their high byte.
    /// </summary>
    private static byte To8(int sample, int depth) => depth switch
    {
        8 => (byte)sample,
        16 => (byte)(sample >> 8),
        _ => (byte)(sample * 255 / ((1 << depth) - 1)),
    };

    /// <summary>The transparent colour of a grey or RGB picture (tRNS), as samples at the picture's bit depth.</summary>
    private static int[]? ColourKey(PngHeader header, byte[]? transparency)
    {
        var count = header.ColorType switch
        {
            PngHeader.Grey => 1,
            PngHeader.Rgb => 3,
            _ => 0,
        };
        // A key too short for its channels is ignored, leaving the picture opaque.
        if (transparency is null || count == 0 || transparency.Length < count * 2)
        {
            return null;
        }

        var key = new int[count];
        for (var i = 0; i < count; i++)
        {
            // Each key sample takes two bytes, high byte first, whatever the picture's depth.
            key[i] = (transparency[i * 2] << 8) | transparency[(i * 2) + 1];
        }

        return key;
    }
}
