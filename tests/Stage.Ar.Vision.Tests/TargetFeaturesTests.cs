/*
 * Checks the stored form of a target's features: a round trip keeps the scales, a version 1 file
 * reads with every scale 1, and a scale out of range is refused. One test goes further and runs a
 * whole rig on a dataset whose entry was rewritten in the old layout. FirstVersion builds that
 * layout from the current bytes, and OwnLevels first cuts the features down to the lowest scales.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Stage.Ar.Vision.Tests;

public class TargetFeaturesTests
{
    [Fact]
    public void Scales_survive_the_file_and_a_file_of_the_first_version_reads_with_scale_one()
    {
        // 7 shares no factor with 256, so the values do not repeat within 256 bytes and
        // descriptors read from a shifted offset would not compare equal.
        var descriptors = Enumerable.Range(0, 3 * TargetFeatures.DescriptorBytes).Select(i => (byte)(i * 7)).ToArray();
        var features = new TargetFeatures(200, 100, [1f, 2f, 150f, 50f, 199f, 99f], descriptors, [0.5f, 2.5f, 9f]);

        var again = TargetFeatures.Parse(features.ToBytes());
        var older = TargetFeatures.Parse(FirstVersion(features));

        Assert.Equal(TargetFeatures.FormatVersion, again.Version);
        Assert.Equal(features.Scales, again.Scales);
        Assert.Equal(1, older.Version);
        Assert.Equal([1f, 1f, 1f], older.Scales);
        foreach (var read in new[] { again, older })
        {
            Assert.Equal((200, 100), (read.PictureWidth, read.PictureHeight));
            Assert.Equal(features.Points, read.Points);
            Assert.Equal(features.Descriptors, read.Descriptors);
        }
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(1e6f)]
    public void A_scale_out_of_range_is_refused(float scale)
    {
        var bytes = new TargetFeatures(10, 10, [5f, 5f], new byte[TargetFeatures.DescriptorBytes], [1f]).ToBytes();
        // With one point, the scale follows the 20-byte header and 8 bytes of coordinates, at
        // offset 28.
        BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(20 + 8), scale);

        Assert.Throws<DatasetException>(() => TargetFeatures.Parse(bytes));
    }

    /// <summary>An older dataset's features stop at ORB's coarsest level; loaded, the target is still found far away.</summary>
    [Fact]
    public void Features_of_an_older_dataset_are_made_again_with_the_small_scales()
    {
        using var rig = new VisionRig(targets: 3, breakDataset: folder =>
        {
            using var zip = ZipFile.Open(Path.Combine(folder, ArRig.Files.DataFile), ZipArchiveMode.Update);
            var entry = zip.GetEntry(TargetDataset.FeaturesEntry("Mural_1"))!;
            TargetFeatures current;
            using (var s = entry.Open())
            {
                using var copy = new MemoryStream();
                s.CopyTo(copy);
                current = TargetFeatures.Parse(copy.ToArray());
            }

            // The entry is replaced, not overwritten: the new content is shorter, and the old tail
            // would stay behind it. The reading stream has to be closed before this.
            entry.Delete();
            using var written = zip.CreateEntry(TargetDataset.FeaturesEntry("Mural_1")).Open();
            written.Write(FirstVersion(OwnLevels(current)));
        });
        using var background = SyntheticScene.Background(21);
        // A share of 0.08 makes the target about 51 of the frame's 640 pixels wide.
        var truth = SyntheticScene.Corners(rig.Pictures[1], 0.08f, 5f, 0f, 400f, 300f);

        var result = rig.Step(SyntheticScene.Frame(0, SyntheticScene.Render(background, [(rig.Pictures[1], truth)], seed: 21)));

        Assert.Empty(rig.Errors);
        Assert.Equal(TrackingStatus.Detected, result.Targets[1].Status);
        Assert.True(SyntheticScene.CornerError(result.Targets[1].Corners!, truth) < 5f, $"corner error {SyntheticScene.CornerError(result.Targets[1].Corners!, truth)}");
    }

    /// <summary>The features of ORB's own levels only, as the first version's builder made them.</summary>
    private static TargetFeatures OwnLevels(TargetFeatures f)
    {
        // The count is used as a prefix length, so this holds only while the features with the
        // lowest scales are stored first.
        var count = f.Scales.Count(s => s <= f.Scales.Min() * FeatureExtractor.OwnLevelsSpan);
        return new TargetFeatures(f.PictureWidth, f.PictureHeight, f.Points[..(2 * count)], f.Descriptors[..(count * TargetFeatures.DescriptorBytes)]);
    }

    /// <summary>The first version's file: no scales between the points and the descriptors.</summary>
    private static byte[] FirstVersion(TargetFeatures f)
    {
        // With 3 points, the points fill bytes 20 to 43 and the scales 44 to 55. Leaving the
        // scales out makes the file 12 bytes shorter and starts the descriptors at 44.
        var current = f.ToBytes();
        var bytes = new byte[current.Length - (4 * f.Count)];
        current.AsSpan(0, 20 + (8 * f.Count)).CopyTo(bytes);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(4), 1);
        f.Descriptors.CopyTo(bytes.AsSpan(20 + (8 * f.Count)));
        return bytes;
    }
}
