namespace Stage.Desktop.Textures;

/// <summary>
/// A picture's smaller levels made on the processor, each half the one before (rounded down, at least 1) down to
/// 1 x 1, every texel the mean of the 2 x 2 above it: what the GPU would make, without the GPU's time on the frame
/// loop. The levels lie one after the other in <see cref="Data"/>, the order the GPU upload takes them.
/// </summary>
internal sealed class MipChain
{
    private MipChain(int level, int width, int height, int count, byte[] data)
    {
        Level = level;
        Width = width;
        Height = height;
        Count = count;
        Data = data;
    }

    /// <summary>Which level of the whole picture the first one is (0 is the picture itself).</summary>
    public int Level { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Levels held, the first included.</summary>
    public int Count { get; }

    public byte[] Data { get; }

    /// <summary>Bytes of all levels.</summary>
    public long Bytes => Data.LongLength;

    /// <summary>Level <paramref name="level"/> of a picture of this size.</summary>
    public static (int Width, int Height) SizeOf(int width, int height, int level) =>
        (Math.Max(1, width >> level), Math.Max(1, height >> level));

    /// <summary>Levels from <paramref name="level"/> down to 1 x 1 of RGBA pixels of this size.</summary>
    public static MipChain Build(ReadOnlySpan<byte> rgba, int width, int height, int level)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(level);

        // Down to the first level kept in one scratch buffer (each level fits over the start of the one before).
        var first = 0;
        var (w, h) = (width, height);
        byte[]? scratch = null;
        ReadOnlySpan<byte> top = rgba;
        for (; first < level && (w > 1 || h > 1); first++)
        {
            var (nw, nh) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
            scratch ??= new byte[nw * nh * 4];
            Halve(top, w, h, scratch.AsSpan(0, nw * nh * 4));
            top = scratch.AsSpan(0, nw * nh * 4);
            (w, h) = (nw, nh);
        }

        long total = 0;
        var count = 0;
        for (var (lw, lh) = (w, h); ; (lw, lh) = (Math.Max(1, lw / 2), Math.Max(1, lh / 2)))
        {
            total += (long)lw * lh * 4;
            count++;
            if (lw == 1 && lh == 1)
            {
                break;
            }
        }

        var data = new byte[total];
        top[..(w * h * 4)].CopyTo(data);
        var offset = 0;
        var (cw, ch) = (w, h);
        for (var i = 1; i < count; i++)
        {
            var (nw, nh) = (Math.Max(1, cw / 2), Math.Max(1, ch / 2));
            var size = cw * ch * 4;
            Halve(data.AsSpan(offset, size), cw, ch, data.AsSpan(offset + size, nw * nh * 4));
            offset += size;
            (cw, ch) = (nw, nh);
        }

        return new MipChain(first, w, h, count, data);
    }

    /// <summary>The levels from <paramref name="level"/> on, as a chain of their own (a copy).</summary>
    public MipChain From(int level)
    {
        if (level <= Level)
        {
            return this;
        }

        var offset = 0;
        var (w, h) = (Width, Height);
        var skip = Math.Min(level - Level, Count - 1);
        for (var i = 0; i < skip; i++)
        {
            offset += w * h * 4;
            (w, h) = (Math.Max(1, w / 2), Math.Max(1, h / 2));
        }

        return new MipChain(Level + skip, w, h, Count - skip, Data[offset..]);
    }

    private static void Halve(ReadOnlySpan<byte> src, int w, int h, Span<byte> dst)
    {
        var nw = Math.Max(1, w / 2);
        var nh = Math.Max(1, h / 2);
        var stride = w * 4;
        for (var y = 0; y < nh; y++)
        {
            var r0 = src.Slice(Math.Min(2 * y, h - 1) * stride, stride);
            var r1 = src.Slice(Math.Min((2 * y) + 1, h - 1) * stride, stride);
            var o = dst.Slice(y * nw * 4, nw * 4);
            for (var x = 0; x < nw; x++)
            {
                var c0 = Math.Min(2 * x, w - 1) * 4;
                var c1 = Math.Min((2 * x) + 1, w - 1) * 4;
                for (var k = 0; k < 4; k++)
                {
                    var sum = r0[c0 + k] + r0[c1 + k] + r1[c0 + k] + r1[c1 + k];
                    o[(x * 4) + k] = (byte)((sum + 2) >> 2);
                }
            }
        }
    }
}
