using System.Numerics;

namespace Stage.Ar.Vision;

/// <summary>
/// Locality-sensitive hashing over 256-bit descriptors of every target, probed with the query's own bucket and,
/// when asked, the buckets one bit away on the first few key bits (multi-probe), so the cost per query grows with
/// the bucket size and not the dataset size. Keys take bits that are set in about half the descriptors, and buckets
/// holding more than a few dozen descriptors are left empty: such common patterns match everything and tell
/// nothing. Each target's descriptors are stored together, so matching a frame against one target is a scan of a
/// small contiguous block.
/// </summary>
public sealed partial class DescriptorIndex
{
    public const int Tables = 8;

    /// <summary>A bucket with more descriptors than this is not kept.</summary>
    public const int MaxBucket = 24;

    /// <summary>Key bits flipped one at a time when probing.</summary>
    public const int ProbedBits = 8;

    private const int Words = TargetFeatures.DescriptorBytes / 8;

    private readonly ulong[] _bits;
    private readonly int[] _owner;
    private readonly int[] _local;
    private readonly int[] _first;
    private readonly float[] _scales;
    private readonly bool[] _sortedByScale;
    private readonly int[][] _keyBits;
    private readonly int[][] _starts;
    private readonly int[][] _items;
    private readonly int[] _seen;
    private int _stamp;

    public DescriptorIndex(IReadOnlyList<TargetFeatures?> targets)
    {
        var total = targets.Sum(t => t?.Count ?? 0);
        _bits = new ulong[total * Words];
        _owner = new int[total];
        _local = new int[total];
        _seen = new int[total];
        _first = new int[targets.Count + 1];
        _firstBlock = new int[targets.Count + 1];
        _scales = new float[total];
        _sortedByScale = new bool[targets.Count];
        var n = 0;
        for (var t = 0; t < targets.Count; t++)
        {
            _first[t] = n;
            _first[t + 1] = n;
            if (targets[t] is not { } f)
            {
                continue;
            }

            for (var i = 0; i < f.Count; i++, n++)
            {
                Pack(f.Descriptors.AsSpan(i * TargetFeatures.DescriptorBytes, TargetFeatures.DescriptorBytes), _bits.AsSpan(n * Words, Words));
                _owner[n] = t;
                _local[n] = i;
                _scales[n] = f.Scales[i];
            }

            _sortedByScale[t] = f.Scales.Zip(f.Scales.Skip(1)).All(p => p.First <= p.Second);

            _first[t + 1] = n;
        }

        _blocks = Blocks(targets.Count);

        KeyBits = Math.Clamp(total <= 1 ? 8 : (int)Math.Floor(Math.Log2(total)) + 1, 8, 21);
        var random = new Random(20240611);
        var balanced = BalancedBits(total);
        _keyBits = new int[Tables][];
        _starts = new int[Tables][];
        _items = new int[Tables][];
        var keys = new int[total];
        for (var table = 0; table < Tables; table++)
        {
            _keyBits[table] = balanced.OrderBy(_ => random.Next()).Take(KeyBits).ToArray();
            var starts = new int[(1 << KeyBits) + 1];
            for (var i = 0; i < total; i++)
            {
                keys[i] = Key(table, _bits.AsSpan(i * Words, Words));
                starts[keys[i] + 1]++;
            }

            for (var b = 1; b < starts.Length; b++)
            {
                starts[b] += starts[b - 1];
            }

            // Over-full buckets become empty ones: the counts are redone without them.
            var sizes = new int[1 << KeyBits];
            for (var b = 0; b < sizes.Length; b++)
            {
                var size = starts[b + 1] - starts[b];
                sizes[b] = size > MaxBucket ? 0 : size;
            }

            starts[0] = 0;
            for (var b = 0; b < sizes.Length; b++)
            {
                starts[b + 1] = starts[b] + sizes[b];
            }

            var fill = starts.AsSpan(0, starts.Length - 1).ToArray();
            var items = new int[starts[^1]];
            for (var i = 0; i < total; i++)
            {
                if (sizes[keys[i]] > 0)
                {
                    items[fill[keys[i]]++] = i;
                }
            }

            _starts[table] = starts;
            _items[table] = items;
        }
    }

    public int Count => _owner.Length;

    public int KeyBits { get; }

    /// <summary>
    /// The nearest stored descriptor found for a query (32 bytes): its target, its keypoint within the target, its
    /// distance and the distance of the runner-up (int.MaxValue when there is none); target -1 when nothing was found.
    /// Probing bits flipped finds more true neighbours at several times the cost per query.
    /// </summary>
    public (int Target, int Keypoint, int Distance, int Second) Nearest(ReadOnlySpan<byte> descriptor, int probedBits = ProbedBits)
    {
        Span<ulong> q = stackalloc ulong[Words];
        Pack(descriptor, q);
        return Nearest(q, probedBits);
    }

    /// <summary>Descriptors (count x 32 bytes) as the packed words the queries take.</summary>
    public static ulong[] PackAll(ReadOnlySpan<byte> descriptors)
    {
        var words = new ulong[descriptors.Length / 8];
        Pack(descriptors, words);
        return words;
    }

    /// <summary>The nearest stored descriptor for a packed query (4 words); see the byte form.</summary>
    public (int Target, int Keypoint, int Distance, int Second) Nearest(ReadOnlySpan<ulong> q, int probedBits, int tables = Tables)
    {
        if (++_stamp == int.MaxValue)
        {
            Array.Clear(_seen);
            _stamp = 1;
        }

        int best = -1, d1 = int.MaxValue, d2 = int.MaxValue;
        for (var table = 0; table < Math.Min(tables, Tables); table++)
        {
            var key = Key(table, q);
            for (var flip = -1; flip < Math.Min(KeyBits, probedBits); flip++)
            {
                var probe = flip < 0 ? key : key ^ (1 << flip);
                var items = _items[table];
                for (int i = _starts[table][probe], end = _starts[table][probe + 1]; i < end; i++)
                {
                    var c = items[i];
                    if (_seen[c] == _stamp)
                    {
                        continue;
                    }

                    _seen[c] = _stamp;
                    var d = Distance(q, c);
                    if (d < d1)
                    {
                        d2 = d1;
                        d1 = d;
                        best = c;
                    }
                    else if (d < d2)
                    {
                        d2 = d;
                    }
                }
            }
        }

        return best < 0 ? (-1, -1, int.MaxValue, int.MaxValue) : (_owner[best], _local[best], d1, d2);
    }

    /// <summary>The first stored descriptor in [first, end) of scale at least the given one (end when none).</summary>
    private int LowerBound(int first, int end, float scale)
    {
        while (first < end)
        {
            var middle = first + ((end - first) / 2);
            if (_scales[middle] < scale)
            {
                first = middle + 1;
            }
            else
            {
                end = middle;
            }
        }

        return first;
    }

    /// <summary>The stored keypoint's scale: picture pixels per pixel of its level.</summary>
    public float Scale(int target, int keypoint) => _scales[_first[target] + keypoint];

    private int Distance(ReadOnlySpan<ulong> q, int c)
    {
        var b = c * Words;
        return BitOperations.PopCount(q[0] ^ _bits[b]) + BitOperations.PopCount(q[1] ^ _bits[b + 1])
            + BitOperations.PopCount(q[2] ^ _bits[b + 2]) + BitOperations.PopCount(q[3] ^ _bits[b + 3]);
    }

    /// <summary>The 128 bits whose share of ones over the stored descriptors is nearest a half (all 256 when few are stored).</summary>
    private int[] BalancedBits(int total)
    {
        if (total < 1000)
        {
            return Enumerable.Range(0, 256).ToArray();
        }

        var ones = new int[256];
        for (var i = 0; i < total; i++)
        {
            for (var w = 0; w < Words; w++)
            {
                var v = _bits[(i * Words) + w];
                while (v != 0)
                {
                    ones[(w * 64) + BitOperations.TrailingZeroCount(v)]++;
                    v &= v - 1;
                }
            }
        }

        return Enumerable.Range(0, 256).OrderBy(b => Math.Abs(ones[b] - (total / 2))).Take(128).ToArray();
    }

    private int Key(int table, ReadOnlySpan<ulong> d)
    {
        var positions = _keyBits[table];
        var key = 0;
        for (var j = 0; j < positions.Length; j++)
        {
            var p = positions[j];
            key |= (int)((d[p >> 6] >> (p & 63)) & 1UL) << j;
        }

        return key;
    }

    private static void Pack(ReadOnlySpan<byte> bytes, Span<ulong> words)
    {
        for (var w = 0; w < words.Length; w++)
        {
            words[w] = BitConverter.ToUInt64(bytes.Slice(w * 8, 8));
        }
    }
}
