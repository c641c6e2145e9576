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
        var (w, h) = (width, height);
        var current = rgba.ToArray();
        var first = 0;
        for (; first < level && (w > 1 || h > 1); first++)
        {
            (current, w, h) = Halve(current, w, h);
        }

        var sizes = new List<(int W, int H)> { (w, h) };
        long total = (long)w * h * 4;
        while (sizes[^1] is var (lw, lh) && (lw > 1 || lh > 1))
        {
            var next = (Math.Max(1, lw / 2), Math.Max(1, lh / 2));
            sizes.Add(next);
            total += (long)next.Item1 * next.Item2 * 4;
        }

        var data = new byte[total];
        current.CopyTo(data, 0);
        var offset = current.Length;
        var (cw, ch) = (w, h);
        for (var i = 1; i < sizes.Count; i++)
        {
            var (next, nw, nh) = Halve(current, cw, ch);
            next.CopyTo(data, offset);
            offset += next.Length;
            (current, cw, ch) = (next, nw, nh);
        }

        return new MipChain(first, w, h, sizes.Count, data);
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

    private static (byte[] Pixels, int Width, int Height) Halve(byte[] src, int w, int h)
    {
        var nw = Math.Max(1, w / 2);
        var nh = Math.Max(1, h / 2);
        var dst = new byte[nw * nh * 4];
        var stride = w * 4;
        for (var y = 0; y < nh; y++)
        {
            var r0 = Math.Min(2 * y, h - 1) * stride;
            var r1 = Math.Min((2 * y) + 1, h - 1) * stride;
            var o = y * nw * 4;
            for (var x = 0; x < nw; x++)
            {
                var c0 = Math.Min(2 * x, w - 1) * 4;
                var c1 = Math.Min((2 * x) + 1, w - 1) * 4;
                for (var k = 0; k < 4; k++)
                {
                    var sum = src[r0 + c0 + k] + src[r0 + c1 + k] + src[r1 + c0 + k] + src[r1 + c1 + k];
                    dst[o + k] = (byte)((sum + 2) >> 2);
                }

                o += 4;
            }
        }

        return (dst, nw, nh);
    }
}
