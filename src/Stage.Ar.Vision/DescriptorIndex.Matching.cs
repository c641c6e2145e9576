using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;

namespace Stage.Ar.Vision;

/// <summary>Matching a frame's descriptors against one target's, every pair compared.</summary>
public sealed partial class DescriptorIndex
{
    /// <summary>Descriptors side by side in a block: word j of eight descriptors in a row, so eight distances come from one pass of vector operations.</summary>
    private const int Lanes = 8;
    private const int BlockWords = Lanes * Words;

    // Each target's descriptors again, in blocks of eight, a target's first block at _firstBlock[t].
    private readonly ulong[] _blocks;
    private readonly int[] _firstBlock;

    // MatchWithin's working arrays, kept between calls (one caller at a time, as for Nearest's stamps).
    private int[] _nearest = [];
    private bool[] _nearestClear = [];
    private int[] _best = [];
    private int[] _d1 = [];
    private int[] _d2 = [];
    private int[] _from = [];
    private int[] _to = [];
    private Vector512<ulong>[] _bestBlock = [];
    private Vector512<ulong>[] _d1Block = [];
    private Vector512<ulong>[] _d2Block = [];

    /// <summary>Whether matching uses the wide vector form (when the processor has it); tests turn it off to check the plain form.</summary>
    internal static bool Wide { get; set; } = Vector512.IsHardwareAccelerated && Avx512BW.IsSupported;

    /// <summary>
    /// Exhaustive matching of the queries against one target's descriptors, both ways: a pair is kept when each is
    /// the other's nearest, within maxDistance, and the match is distinct in at least one direction (its distance
    /// below ratio times the runner-up's, among the target's descriptors or among the queries). One direction is
    /// enough because a picture's own descriptors may repeat (lettering, tiles) while the frame shows one copy, and
    /// the other way round: pairs of (keypoint of the target, query index). Ties go to the lower index.
    /// </summary>
    /// <param name="scales">
    /// When given: each query's scale (frame pixels per pixel of its level), the picture's pixels per frame pixel the
    /// votes point to, and how far (a factor) a match's scale may stray from it. A query is then matched only with the
    /// target's keypoints of about the scale the picture is seen at: a far picture's coarse corners do not steal the
    /// near one's matches, nor a near picture's fine ones the far one's.
    /// </param>
    public List<(int Keypoint, int Query)> MatchWithin(int target, ReadOnlySpan<ulong> queries, int maxDistance, double ratio, ScaleHint? scales = null)
    {
        int first = _first[target], end = _first[target + 1], stored = end - first;
        if (stored == 0)
        {
            return [];
        }

        var count = queries.Length / Words;
        WorkingArrays.Grow(ref _nearest, count);
        WorkingArrays.Grow(ref _nearestClear, count);
        WorkingArrays.Grow(ref _best, stored);
        WorkingArrays.Grow(ref _d1, stored);
        WorkingArrays.Grow(ref _d2, stored);
        WorkingArrays.Grow(ref _from, count);
        WorkingArrays.Grow(ref _to, count);
        for (var i = 0; i < count; i++)
        {
            // The stored keypoints each query is compared with: all of them, or those of about the scale seen.
            (_from[i], _to[i]) = (0, stored);
            if (scales is { } hint && _sortedByScale[target])
            {
                var expected = hint.Ratio * hint.QueryScales[i];
                (_from[i], _to[i]) = (LowerBound(first, end, expected / hint.Tolerance) - first, LowerBound(first, end, expected * hint.Tolerance) - first);
            }
        }

        if (Wide)
        {
            MatchWide(target, stored, queries, ratio);
        }
        else
        {
            MatchPlain(first, stored, queries, ratio);
        }

        var matches = new List<(int, int)>();
        for (var k = 0; k < stored; k++)
        {
            var best = _best[k];
            if (_d1[k] > maxDistance || _nearest[best] != k)
            {
                continue;
            }

            if (_nearestClear[best] || _d2[k] == int.MaxValue || _d1[k] < ratio * _d2[k])
            {
                matches.Add((_local[first + k], best));
            }
        }

        return matches;
    }

    /// <summary>Every query against every stored descriptor, one pair at a time.</summary>
    private void MatchPlain(int first, int stored, ReadOnlySpan<ulong> queries, double ratio)
    {
        var best = _best.AsSpan(0, stored);
        var d1 = _d1.AsSpan(0, stored);
        var d2 = _d2.AsSpan(0, stored);
        d1.Fill(int.MaxValue);
        d2.Fill(int.MaxValue);
        var block = _bits.AsSpan(first * Words, stored * Words);
        for (var i = 0; i < queries.Length / Words; i++)
        {
            ulong q0 = queries[i * Words], q1 = queries[(i * Words) + 1], q2 = queries[(i * Words) + 2], q3 = queries[(i * Words) + 3];
            int own = -1, ownDistance = int.MaxValue, ownSecond = int.MaxValue;
            for (var k = _from[i]; k < _to[i]; k++)
            {
                var b = block.Slice(k * Words, Words);
                var d = BitOperations.PopCount(q0 ^ b[0]) + BitOperations.PopCount(q1 ^ b[1]) + BitOperations.PopCount(q2 ^ b[2]) + BitOperations.PopCount(q3 ^ b[3]);
                if (d < d2[k])
                {
                    if (d < d1[k])
                    {
                        d2[k] = d1[k];
                        d1[k] = d;
                        best[k] = i;
                    }
                    else
                    {
                        d2[k] = d;
                    }
                }

                if (d < ownSecond)
                {
                    if (d < ownDistance)
                    {
                        ownSecond = ownDistance;
                        ownDistance = d;
                        own = k;
                    }
                    else
                    {
                        ownSecond = d;
                    }
                }
            }

            _nearest[i] = own;
            _nearestClear[i] = ownSecond == int.MaxValue || ownDistance < ratio * ownSecond;
        }
    }

    /// <summary>
    /// The same eight stored descriptors at a time: each distance is a byte-wise bit count by table look-up summed
    /// per descriptor, and the nearest and runner-up on both sides are kept by vector minimums, with no branch on
    /// the distances (real descriptors lie near the thresholds, so branches there are mispredicted).
    /// </summary>
    private void MatchWide(int target, int stored, ReadOnlySpan<ulong> queries, double ratio)
    {
        var blocks = (stored + Lanes - 1) / Lanes;
        WorkingArrays.Grow(ref _bestBlock, blocks);
        WorkingArrays.Grow(ref _d1Block, blocks);
        WorkingArrays.Grow(ref _d2Block, blocks);
        var far = Vector512.Create((ulong)int.MaxValue);
        var bestBlock = _bestBlock.AsSpan(0, blocks);
        var d1Block = _d1Block.AsSpan(0, blocks);
        var d2Block = _d2Block.AsSpan(0, blocks);
        d1Block.Fill(far);
        d2Block.Fill(far);
        var counts = Vector512.Create(Vector256.Create((byte)0, 1, 1, 2, 1, 2, 2, 3, 1, 2, 2, 3, 2, 3, 3, 4, 0, 1, 1, 2, 1, 2, 2, 3, 1, 2, 2, 3, 2, 3, 3, 4));
        var nibble = Vector512.Create((byte)0x0F);
        var lanes = Vector512.Create(0UL, 1, 2, 3, 4, 5, 6, 7);
        ref var words = ref _blocks[_firstBlock[target] * BlockWords];
        var count = queries.Length / Words;
        var i = 0;

        // Two queries at a time: each block's words and its stored-side minimums are read and written once for both.
        for (; i + 1 < count; i += 2)
        {
            var a = Query(queries, i);
            var b = Query(queries, i + 1);
            var (queryA, queryB) = (Vector512.Create((ulong)i), Vector512.Create((ulong)(i + 1)));
            Closest ownA = new(far), ownB = new(far);
            var (fromA, toA, fromB, toB) = (_from[i], _to[i], _from[i + 1], _to[i + 1]);
            for (var k = Math.Min(fromA, fromB) / Lanes; k < (Math.Max(toA, toB) + Lanes - 1) / Lanes; k++)
            {
                ref var w = ref Unsafe.Add(ref words, k * BlockWords);
                var (w0, w1, w2, w3) = (Vector512.LoadUnsafe(ref w), Vector512.LoadUnsafe(ref w, Lanes), Vector512.LoadUnsafe(ref w, 2 * Lanes), Vector512.LoadUnsafe(ref w, 3 * Lanes));
                var da = Within(Distances(a.Q0 ^ w0, a.Q1 ^ w1, a.Q2 ^ w2, a.Q3 ^ w3, counts, nibble), k, fromA, toA, lanes, far);
                var db = Within(Distances(b.Q0 ^ w0, b.Q1 ^ w1, b.Q2 ^ w2, b.Q3 ^ w3, counts, nibble), k, fromB, toB, lanes, far);

                // The stored side: a strictly nearer query replaces the nearest, so earlier queries win ties.
                var (best, d1, d2) = (bestBlock[k], d1Block[k], d2Block[k]);
                Offer(da, queryA, ref best, ref d1, ref d2);
                Offer(db, queryB, ref best, ref d1, ref d2);
                (bestBlock[k], d1Block[k], d2Block[k]) = (best, d1, d2);

                var index = lanes + Vector512.Create((ulong)(k * Lanes));
                ownA.Offer(da, index);
                ownB.Offer(db, index);
            }

            Settle(i, ownA, ratio);
            Settle(i + 1, ownB, ratio);
        }

        for (; i < count; i++)
        {
            var a = Query(queries, i);
            var query = Vector512.Create((ulong)i);
            Closest own = new(far);
            for (var k = _from[i] / Lanes; k < (_to[i] + Lanes - 1) / Lanes; k++)
            {
                ref var w = ref Unsafe.Add(ref words, k * BlockWords);
                var d = Within(Distances(a.Q0 ^ Vector512.LoadUnsafe(ref w), a.Q1 ^ Vector512.LoadUnsafe(ref w, Lanes), a.Q2 ^ Vector512.LoadUnsafe(ref w, 2 * Lanes), a.Q3 ^ Vector512.LoadUnsafe(ref w, 3 * Lanes), counts, nibble), k, _from[i], _to[i], lanes, far);

                Offer(d, query, ref bestBlock[k], ref d1Block[k], ref d2Block[k]);
                own.Offer(d, lanes + Vector512.Create((ulong)(k * Lanes)));
            }

            Settle(i, own, ratio);
        }

        for (var k = 0; k < stored; k++)
        {
            _best[k] = (int)bestBlock[k / Lanes].GetElement(k % Lanes);
            _d1[k] = (int)d1Block[k / Lanes].GetElement(k % Lanes);
            _d2[k] = (int)d2Block[k / Lanes].GetElement(k % Lanes);
        }
    }

    /// <summary>
    /// A block's distances with the lanes outside the query's stored range [from, to) set far, which no minimum takes:
    /// the range's ends, the target's padding past its last descriptor, and the other query's range in a pair.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<ulong> Within(Vector512<ulong> d, int block, int from, int to, Vector512<ulong> lanes, Vector512<ulong> far)
    {
        if (block * Lanes >= from && (block + 1) * Lanes <= to)
        {
            return d;
        }

        var index = lanes + Vector512.Create((ulong)(block * Lanes));
        var outside = Vector512.LessThan(index, Vector512.Create((ulong)from)) | Vector512.GreaterThanOrEqual(index, Vector512.Create((ulong)to));
        return Vector512.ConditionalSelect(outside, far, d);
    }

    private static (Vector512<ulong> Q0, Vector512<ulong> Q1, Vector512<ulong> Q2, Vector512<ulong> Q3) Query(ReadOnlySpan<ulong> queries, int i) =>
        (Vector512.Create(queries[i * Words]), Vector512.Create(queries[(i * Words) + 1]), Vector512.Create(queries[(i * Words) + 2]), Vector512.Create(queries[(i * Words) + 3]));

    /// <summary>A query at distances d from a block's descriptors: their nearest query and runner-up distance where it is nearer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Offer(Vector512<ulong> d, Vector512<ulong> query, ref Vector512<ulong> best, ref Vector512<ulong> d1, ref Vector512<ulong> d2)
    {
        best = Vector512.ConditionalSelect(Vector512.LessThan(d, d1), query, best);
        d2 = Vector512.Min(d2, Vector512.Max(d, d1));
        d1 = Vector512.Min(d, d1);
    }

    /// <summary>A query's nearest stored descriptor so far lane by lane (earlier blocks win ties within a lane), and its runner-up distance.</summary>
    private struct Closest(Vector512<ulong> far)
    {
        public Vector512<ulong> Distance = far;
        public Vector512<ulong> Second = far;
        public Vector512<ulong> Index = Vector512<ulong>.Zero;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Offer(Vector512<ulong> d, Vector512<ulong> index)
        {
            Index = Vector512.ConditionalSelect(Vector512.LessThan(d, Distance), index, Index);
            Second = Vector512.Min(Second, Vector512.Max(d, Distance));
            Distance = Vector512.Min(d, Distance);
        }
    }

    /// <summary>Query i's nearest over all lanes (ties: the lower index) and whether it is distinct from the runner-up among all the rest.</summary>
    private void Settle(int i, Closest own, double ratio)
    {
        int nearest = -1;
        ulong nearestDistance = ulong.MaxValue, second = ulong.MaxValue;
        for (var l = 0; l < Lanes; l++)
        {
            var dl = own.Distance.GetElement(l);
            var kl = (int)own.Index.GetElement(l);
            if (dl < nearestDistance || (dl == nearestDistance && kl < nearest))
            {
                second = Math.Min(second, nearestDistance);
                nearestDistance = dl;
                nearest = kl;
            }
            else
            {
                second = Math.Min(second, dl);
            }

            second = Math.Min(second, own.Second.GetElement(l));
        }

        _nearest[i] = nearestDistance >= int.MaxValue ? -1 : nearest;
        _nearestClear[i] = second >= int.MaxValue || nearestDistance < ratio * second;
    }

    /// <summary>The bit counts of eight 256-bit differences given as their four words side by side.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<ulong> Distances(Vector512<ulong> x0, Vector512<ulong> x1, Vector512<ulong> x2, Vector512<ulong> x3, Vector512<byte> counts, Vector512<byte> nibble)
    {
        var c = Ones(x0.AsByte(), counts, nibble) + Ones(x1.AsByte(), counts, nibble) + Ones(x2.AsByte(), counts, nibble) + Ones(x3.AsByte(), counts, nibble);
        return Avx512BW.SumAbsoluteDifferences(c, Vector512<byte>.Zero).AsUInt64();
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector512<byte> Ones(Vector512<byte> x, Vector512<byte> counts, Vector512<byte> nibble) =>
        Avx512BW.Shuffle(counts, x & nibble) + Avx512BW.Shuffle(counts, Avx512BW.ShiftRightLogical(x.AsUInt16(), 4).AsByte() & nibble);

    /// <summary>Every target's descriptors in blocks of eight (words side by side); sets each target's first block.</summary>
    private ulong[] Blocks(int targets)
    {
        var total = 0;
        for (var t = 0; t < targets; t++)
        {
            _firstBlock[t] = total;
            total += (_first[t + 1] - _first[t] + Lanes - 1) / Lanes;
        }

        _firstBlock[targets] = total;
        var blocks = new ulong[total * BlockWords];
        for (var t = 0; t < targets; t++)
        {
            for (var k = 0; k < _first[t + 1] - _first[t]; k++)
            {
                var at = ((_firstBlock[t] + (k / Lanes)) * BlockWords) + (k % Lanes);
                for (var j = 0; j < Words; j++)
                {
                    blocks[at + (j * Lanes)] = _bits[((_first[t] + k) * Words) + j];
                }
            }
        }

        return blocks;
    }
}
