
namespace Stage.Ar.Vision.Tests;

public class DescriptorIndexTests
{
    private const int Targets = 40;
    private const int PerTarget = 150;

    [Fact]
    public void Noisy_copies_of_stored_descriptors_find_their_target_and_keypoint()
    {
        var random = new Random(5);
        var features = RandomTargets(random);
        var index = new DescriptorIndex(features);
        int right = 0, asked = 0;
        for (var t = 0; t < Targets; t += 7)
        {
            for (var k = 0; k < PerTarget; k += 5, asked++)
            {
                var (target, keypoint, distance, _) = index.Nearest(Noisy(features[t]!, k, 12, random));
                right += target == t && keypoint == k && distance == 12 ? 1 : 0;
            }
        }

        // Hashing misses some true neighbours by design; most must still be found.
        Assert.True(right > asked * 0.8, $"{right} of {asked} found");
        Assert.Equal((-1, -1, int.MaxValue, int.MaxValue), new DescriptorIndex([null, null]).Nearest(new byte[32]));
    }

    [Fact]
    public void Matching_within_a_target_keeps_only_clear_mutual_matches()
    {
        var random = new Random(9);
        var features = RandomTargets(random);
        var own = features[3]!;
        var queries = new List<byte[]>
        {
            Noisy(own, 10, 8, random), // 0: a clear match of keypoint 10
            Noisy(own, 20, 8, random), // 1: keypoint 20, but query 2 is nearer to it
            Noisy(own, 20, 2, random), // 2: keypoint 20, nearest
            Noisy(features[4]!, 0, 0, random), // 3: another target's descriptor: too far from all of target 3
            Noisy(own, 30, 40, random), // 4: keypoint 30, too far (40 > 32)
        };
        var packed = DescriptorIndex.PackAll(queries.SelectMany(q => q).ToArray());
        var index = new DescriptorIndex(features);

        var matches = index.MatchWithin(3, packed, maxDistance: 32, ratio: 0.8);

        Assert.Equal([(10, 0), (20, 2)], matches);
    }

    [Fact]
    public void A_match_ambiguous_both_ways_is_dropped_and_one_distinct_one_way_is_kept()
    {
        var random = new Random(3);
        var features = RandomTargets(random);
        var twin = features[0]!;
        Array.Copy(twin.Descriptors, 5 * 32, twin.Descriptors, 6 * 32, 32);
        var index = new DescriptorIndex(features);
        var one = Noisy(twin, 5, 4, random);
        var two = Noisy(twin, 5, 4, random);

        // Keypoints 5 and 6 are twins: one query is equally near both, yet it is the only query near them.
        Assert.Single(index.MatchWithin(0, DescriptorIndex.PackAll(one), maxDistance: 64, ratio: 0.8));

        // Two queries as near the twins as each other: nothing tells the pairs apart.
        Assert.Empty(index.MatchWithin(0, DescriptorIndex.PackAll([.. one, .. two]), maxDistance: 64, ratio: 0.8));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(301)]
    public void Matching_within_a_target_gives_what_comparing_every_pair_gives(int count)
    {
        // Near copies, exact twins and repeated queries (ties on both sides) and strangers, in an odd number of queries.
        var random = new Random(count + 1);
        var features = RandomTargets(random);
        var own = features[7]!;
        Array.Copy(own.Descriptors, 3 * 32, own.Descriptors, 4 * 32, 32);
        var list = new List<byte[]>();
        for (var q = 0; q < count; q++)
        {
            list.Add(q % 6 == 1 ? list[^1] : q % 5 == 4 ? Noisy(features[8]!, q % PerTarget, 0, random) : Noisy(own, q % 11, q % 3 == 0 ? 0 : random.Next(1, 40), random));
        }

        var queries = list.SelectMany(q => q).ToArray();
        var packed = DescriptorIndex.PackAll(queries);

        // Target 9 is target 7 again with its keypoints on levels from fine to coarse, for matching by scale.
        var levels = Enumerable.Range(0, own.Count).Select(k => MathF.Pow(1.2f, k * 12f / own.Count)).ToArray();
        features[9] = new TargetFeatures(own.PictureWidth, own.PictureHeight, own.Points, own.Descriptors, levels);
        var hint = new ScaleHint([.. Enumerable.Range(0, count).Select(_ => (float)(0.5 + (2.5 * random.NextDouble())))], 1.1f, MathF.Pow(1.2f, 2.5f));
        bool Allowed(int query, int keypoint)
        {
            var expected = hint.Ratio * hint.QueryScales[query];
            return levels[keypoint] >= expected / hint.Tolerance && levels[keypoint] < expected * hint.Tolerance;
        }

        var index = new DescriptorIndex(features);
        var wide = DescriptorIndex.Wide;
        try
        {
            // The wide vector form where the processor has it, and the plain form.
            foreach (var form in new[] { wide, false }.Distinct())
            {
                DescriptorIndex.Wide = form;
                foreach (var (maxDistance, ratio) in new[] { (64, 0.8), (24, 0.9), (256, 1.0) })
                {
                    Assert.Equal(EveryPair(own, queries, maxDistance, ratio), index.MatchWithin(7, packed, maxDistance, ratio));

                    // Each query only against the keypoints of about the scale it is seen at.
                    Assert.Equal(EveryPair(own, queries, maxDistance, ratio, Allowed), index.MatchWithin(9, packed, maxDistance, ratio, hint));
                }

                // The working arrays kept between calls do not carry a longer call's results into a shorter one.
                Assert.Equal(EveryPair(own, queries.AsSpan(0, Math.Min(queries.Length, 64)).ToArray(), 64, 0.8), index.MatchWithin(7, packed.AsSpan(0, Math.Min(packed.Length, 8)), 64, 0.8));
            }
        }
        finally
        {
            DescriptorIndex.Wide = wide;
        }
    }

    /// <summary>Mutual nearest pairs, distinct one way or the other, found the plain way.</summary>
    private static List<(int Keypoint, int Query)> EveryPair(TargetFeatures f, byte[] queries, int maxDistance, double ratio, Func<int, int, bool>? allowed = null)
    {
        int n = queries.Length / 32, m = f.Count;
        var d = new int[n, m];
        for (var i = 0; i < n; i++)
        {
            for (var k = 0; k < m; k++)
            {
                if (allowed is not null && !allowed(i, k))
                {
                    d[i, k] = int.MaxValue;
                    continue;
                }

                for (var b = 0; b < 32; b++)
                {
                    d[i, k] += System.Numerics.BitOperations.PopCount((uint)(queries[(i * 32) + b] ^ f.Descriptors[(k * 32) + b]));
                }
            }
        }

        (int Index, int First, int Second) Nearest(int count, Func<int, int> distance)
        {
            int index = -1, first = int.MaxValue, second = int.MaxValue;
            for (var j = 0; j < count; j++)
            {
                var v = distance(j);
                if (v < first)
                {
                    (second, first, index) = (first, v, j);
                }
                else if (v < second)
                {
                    second = v;
                }
            }

            return (index, first, second);
        }

        bool Distinct((int Index, int First, int Second) x) => x.Second == int.MaxValue || x.First < ratio * x.Second;
        var matches = new List<(int, int)>();
        for (var k = 0; k < m && n > 0; k++)
        {
            var byKeypoint = Nearest(n, i => d[i, k]);
            if (byKeypoint.Index < 0)
            {
                continue;
            }

            var byQuery = Nearest(m, j => d[byKeypoint.Index, j]);
            if (byKeypoint.First <= maxDistance && byQuery.Index == k && (Distinct(byKeypoint) || Distinct(byQuery)))
            {
                matches.Add((k, byKeypoint.Index));
            }
        }

        return matches;
    }

    private static TargetFeatures?[] RandomTargets(Random random) =>
        Enumerable.Range(0, Targets).Select(_ =>
        {
            var descriptors = new byte[PerTarget * 32];
            random.NextBytes(descriptors);
            return (TargetFeatures?)new TargetFeatures(100, 100, new float[PerTarget * 2], descriptors);
        }).ToArray();

    /// <summary>Keypoint k's descriptor with exactly flips distinct bits changed.</summary>
    private static byte[] Noisy(TargetFeatures f, int k, int flips, Random random)
    {
        var d = f.Descriptors.AsSpan(k * 32, 32).ToArray();
        foreach (var bit in Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(flips))
        {
            d[bit / 8] ^= (byte)(1 << (bit % 8));
        }

        return d;
    }
}
