/*
 * Checks how a target dataset, an XML file beside a zip of pictures, is loaded, refused and
 * located. Most tests write the good dataset from ArRig into a temporary folder and then damage
 * one thing in it. Calling TargetDataset.Load directly raises a DatasetException, while the
 * tracker turns a failure into a single logged error and runs on without targets. Break and
 * Rewrite do the damage; the last test covers the choice of folder.
 */
using System.IO.Compression;
using Stage.App;

namespace Stage.Ar.Tests;

public class TargetDatasetTests
{
    [Fact]
    public void A_written_dataset_loads_with_sizes_from_width_and_picture_aspect()
    {
        using var folder = new TempFolder();
        ArRig.WriteDataset(folder.Path);

        var dataset = TargetDataset.Load(folder.Path, ArRig.Files);

        Assert.Equal("VEQ", dataset.Name);
        // Height is width times the picture's pixel height over its pixel width: 2 × 30 / 40 = 1.5
        // for VEQ and 3 × 20 / 30 = 2 for Mural_A.
        Assert.Equal(
            [("VEQ", 2f, 1.5f, 40, 30), ("Mural_A", 3f, 2f, 30, 20), ("Mural_B", 4f, 2f, 40, 20)],
            dataset.Targets.Select(t => (t.Name, t.Width, t.Height, t.PixelWidth, t.PixelHeight)));
        Assert.Equal(Pictures.Png(30, 20), dataset.GetPicture(dataset.Targets[1]));
    }

    [Theory]
    [InlineData("missing-xml", "VEQ.xml is missing")]
    [InlineData("missing-dat", "VEQ.dat is missing")]
    [InlineData("garbage-dat", "VEQ.dat is not a readable zip")]
    [InlineData("dtd", "DTD")]
    [InlineData("bad-width", "width 'wide' of 'VEQ' is not a positive number of metres")]
    [InlineData("no-picture", "VEQ.dat has no picture 'Mural_A.png' for target 'Mural_A'")]
    [InlineData("not-png", "'VEQ.png' is not a PNG picture")]
    [InlineData("index-mismatch", "'VEQ.png' is 40x30 but the index says 41x30")]
    public void A_broken_dataset_is_one_error_and_a_tracker_with_no_targets(string fault, string problem)
    {
        using var rig = new ArRig();
        // The rig has already written a good dataset and installed the tracker. The damage still
        // counts because the dataset is read only once the host steps.
        Break(rig.DatasetFolder, fault);

        rig.Host.Step(3);

        Assert.Empty(rig.Tracker.Trackables);
        // Three steps with exactly one error show that the failure is not reported again each
        // frame.
        var error = Assert.Single(rig.Host.LogLines, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Contains(problem, error, StringComparison.Ordinal);
        Assert.EndsWith("Tracking runs with no targets.", error, StringComparison.Ordinal);
        Assert.True(rig.Tracker.IsStarted);
    }

    /// <summary>
    /// The names cover a climb to the parent, an absolute path, a climb hidden behind a folder, a
    /// drive prefix and a backslash.
    /// </summary>
    [Theory]
    [InlineData("../evil.png")]
    [InlineData("/etc/evil.png")]
    [InlineData("a/../../evil.png")]
    [InlineData("C:evil.png")]
    [InlineData("dir\\evil.png")]
    public void Unsafe_entry_names_refuse_the_whole_file(string entryName)
    {
        using var folder = new TempFolder();
        ArRig.WriteDataset(folder.Path);
        // The block must close before Load runs, because an archive opened for update is written
        // back when it is disposed.
        using (var zip = ZipFile.Open(Path.Combine(folder.Path, "VEQ.dat"), ZipArchiveMode.Update))
        {
            // The other entries stay valid, so the name alone causes the refusal, although no
            // target refers to this entry.
            using var s = zip.CreateEntry(entryName).Open();
            s.Write(Pictures.Png(2, 2));
        }

        var e = Assert.Throws<DatasetException>(() => TargetDataset.Load(folder.Path, ArRig.Files));
        Assert.Contains($"unsafe entry name '{entryName}'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_entry_that_unpacks_beyond_the_bound_is_refused()
    {
        using var folder = new TempFolder();
        ArRig.WriteDataset(folder.Path);
        using (var zip = ZipFile.Open(Path.Combine(folder.Path, "VEQ.dat"), ZipArchiveMode.Update))
        {
            using var s = zip.CreateEntry("big.bin", CompressionLevel.SmallestSize).Open();
            // Zeros compress very well, so the archive stays small while the unpacked entry grows
            // past the bound.
            var zeros = new byte[1024 * 1024];
            // The <= writes one block more than the whole blocks that fit, so the total exceeds
            // the bound whether or not it is a multiple of the block: a bound of 2.5 blocks gives
            // 3 writes, one of 2 blocks also gives 3.
            for (var i = 0; i <= TargetDataset.MaxEntryBytes / zeros.Length; i++)
            {
                s.Write(zeros);
            }
        }

        var e = Assert.Throws<DatasetException>(() => TargetDataset.Load(folder.Path, ArRig.Files));
        Assert.Contains("'big.bin' is larger than", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// One file alone is not enough for the persistent folder to win. The test puts nothing in the
    /// streaming folder, which is still returned as the fallback.
    /// </summary>
    [Theory]
    [InlineData(true, true, "data")]
    [InlineData(true, false, "streaming")]
    [InlineData(false, false, "streaming")]
    public void Persistent_data_is_preferred_when_both_files_are_there(bool xmlInData, bool datInData, string chosen)
    {
        using var folder = new TempFolder();
        var app = new HeadlessHost(new EngineSettings { PersistentDataPath = folder.Sub("data"), StreamingAssetsPath = folder.Sub("streaming") }).Engine.Application;
        var persistent = Path.Combine(folder.Sub("data"), "Dataset");
        Directory.CreateDirectory(persistent);
        if (xmlInData)
        {
            File.WriteAllText(Path.Combine(persistent, "VEQ.xml"), "<TargetDataset/>");
        }

        if (datInData)
        {
            // An empty file will do, since the choice depends on the files being present and not
            // on what they hold.
            File.WriteAllBytes(Path.Combine(persistent, "VEQ.dat"), []);
        }

        Assert.Equal(Path.Combine(folder.Sub(chosen), "Dataset"), TargetDataset.ChooseFolder(app, ArRig.Files));
    }

    /// <summary>
    /// Damages one file of a good dataset according to the fault key. An unknown key changes
    /// nothing, so a mistyped case fails at the missing error.
    /// </summary>
    private static void Break(string folder, string fault)
    {
        var xml = Path.Combine(folder, "VEQ.xml");
        var dat = Path.Combine(folder, "VEQ.dat");
        switch (fault)
        {
            case "missing-xml":
                File.Delete(xml);
                break;
            case "missing-dat":
                File.Delete(dat);
                break;
            case "garbage-dat":
                File.WriteAllBytes(dat, [1, 2, 3, 4, 5, 6, 7, 8, 9]);
                break;
            case "dtd":
                // The raw string drops the shared indentation, so the XML declaration starts at
                // the first character, as XML requires.
                File.WriteAllText(xml, """
                    <?xml version="1.0"?>
                    <!DOCTYPE TargetDataset [<!ENTITY e SYSTEM "file:///etc/passwd">]>
                    <TargetDataset name="&e;"><ImageTarget name="VEQ" width="2" picture="VEQ.png"/></TargetDataset>
                    """);
                break;
            case "bad-width":
                // Only VEQ is 2 wide, so the murals keep their widths. This relies on the writer
                // putting the number down as exactly 2.
                File.WriteAllText(xml, File.ReadAllText(xml).Replace("width=\"2\"", "width=\"wide\"", StringComparison.Ordinal));
                break;
            case "no-picture":
                Rewrite(dat, "Mural_A.png", null);
                break;
            case "not-png":
                Rewrite(dat, "VEQ.png", "not a picture"u8.ToArray());
                break;
            case "index-mismatch":
                // The new index says 41 where the picture is 40 wide, and that one column is
                // enough for a refusal.
                Rewrite(dat, "index.txt", "VEQ.png\t41\t30\n"u8.ToArray());
                break;
        }
    }

    /// <summary>
    /// Replaces one entry of the archive, or only removes it when bytes is null.
    /// </summary>
    private static void Rewrite(string dat, string entry, byte[]? bytes)
    {
        using var zip = ZipFile.Open(dat, ZipArchiveMode.Update);
        // A zip may hold several entries of one name, so the old one must go before the new one is
        // created.
        zip.GetEntry(entry)?.Delete();
        if (bytes is not null)
        {
            using var s = zip.CreateEntry(entry).Open();
            s.Write(bytes);
        }
    }
}
