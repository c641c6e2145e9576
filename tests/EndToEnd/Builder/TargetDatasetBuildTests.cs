/*
 * Builds the tracking dataset from a temporary content folder holding a two-target list and a copy
 * of the repository's VEQ.svg, then checks the returned outcome and the files on disk. Build just
 * ties the content folder to an output folder; nothing is written until Run, so the tests also
 * call Build to learn where an earlier run put its dataset. Bad input comes back as the outcome's
 * Problem instead of an exception. Separate output names let builds of the same content be
 * compared side by side.
 */
using Stage.Ar;
using Stage.Ar.Vision;
using Veq.ContentBuilder;

namespace EndToEnd.Builder;

/// <summary>The content builder's dataset: what it writes, that it writes the same bytes, and when it writes at all.</summary>
public sealed class TargetDatasetBuildTests : IDisposable
{
    /// <summary>
    /// A later test swaps the text "seed: 9" by plain replacement, which changes each match, so it
    /// should occur once in this list.
    /// </summary>
    private const string TwoTargets = """
        - {name: VEQ, width: 2.1, pixels: [420, 155], svg: VEQ.svg}
        - {name: Wall_1, width: 4, pixels: [320, 200], mural: {seed: 9}}
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "veq-builder-" + Guid.NewGuid().ToString("N"));

    public TargetDatasetBuildTests()
    {
        Directory.CreateDirectory(At("content/targets"));
        // Working on a copy lets tests append to or overwrite the picture without touching the
        // repository.
        File.Copy(Path.Combine(RepoPaths.Content, "targets", "VEQ.svg"), At("content/targets/VEQ.svg"));
        File.WriteAllText(At("content/targets/targets.yaml"), TwoTargets);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_dataset_lists_the_targets_in_order_with_their_sizes_and_pictures_the_tracker_can_read()
    {
        var outcome = Build("out").Run();

        Assert.Equal((true, 2, null), (outcome.Built, outcome.Targets, outcome.Problem));
        // This second Build is not run; it supplies the folder. Loading through TargetDataset
        // checks that what the builder writes can be read back by the tracking side.
        var dataset = TargetDataset.Load(Build("out").DatasetFolder, TargetDatasetBuild.Files);
        Assert.Equal(["VEQ", "Wall_1"], dataset.Targets.Select(t => t.Name));
        Assert.Equal((420, 155, 2.1f), (dataset.Targets[0].PixelWidth, dataset.Targets[0].PixelHeight, dataset.Targets[0].Width));
        Assert.Equal((320, 200, 4f), (dataset.Targets[1].PixelWidth, dataset.Targets[1].PixelHeight, dataset.Targets[1].Width));
    }

    [Fact]
    public void The_same_inputs_give_the_same_bytes_and_a_changed_seed_gives_another_mural()
    {
        Build("a").Run();
        // A separate output folder, and force as well, make this run produce its own files instead
        // of finding those of the first.
        Build("b").Run(force: true);
        Assert.Equal(Bytes("a").Xml, Bytes("b").Xml);
        Assert.Equal(Bytes("a").Dat, Bytes("b").Dat);

        File.WriteAllText(At("content/targets/targets.yaml"), TwoTargets.Replace("seed: 9", "seed: 10", StringComparison.Ordinal));
        Build("c").Run();
        // Only the data file is compared, since a new seed alters the picture and not the listed
        // names or sizes.
        Assert.NotEqual(Bytes("a").Dat, Bytes("c").Dat);
    }

    [Fact]
    public void Every_zip_entry_the_builder_writes_carries_its_writer_s_fixed_time_not_the_clock()
    {
        var pieces = At("content/pieces/soplin");
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoPaths.Content, "pieces", "soplin"), "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(pieces, Path.GetRelativePath(Path.Combine(RepoPaths.Content, "pieces", "soplin"), file));
            // File.Copy does not create folders, so each nested one is made before its file is
            // copied.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        Build("out").Run();
        var packs = new PackBuild(At("content"), At("out"));
        // One piece was copied in, so one pack is written.
        Assert.Equal(1, packs.Run());

        (string Zip, DateTimeOffset Time)[] written =
        [
            (Path.Combine(Build("out").DatasetFolder, TargetDatasetBuild.Files.DataFile), TargetDatasetWriter.EntryTime),
            (Path.Combine(packs.PacksFolder, "soplin.assetBundle"), Stage.Content.ContentPackWriter.EntryTime),
        ];
        foreach (var (zip, time) in written)
        {
            using var archive = System.IO.Compression.ZipFile.OpenRead(zip);
            // Assert.All passes on an empty collection, so the count is checked first.
            Assert.True(archive.Entries.Count > 1, zip);
            // Zip entries store a local time without an offset, and reading one attaches the
            // offset of the machine. Comparing the plain DateTime keeps the test independent of
            // the time zone.
            Assert.All(archive.Entries, e => Assert.Equal(time.DateTime, e.LastWriteTime.DateTime));
        }
    }

    [Fact]
    public void An_unchanged_build_does_nothing_and_a_changed_picture_or_a_missing_output_builds_again()
    {
        var build = Build("out");
        Assert.True(build.Run().Built);
        Assert.False(build.Run().Built);

        // A trailing comment changes the file but not what it draws, so the rebuild is decided by
        // the picture file and not by its pixels. The idle run after it shows that the new state
        // was recorded.
        File.AppendAllText(At("content/targets/VEQ.svg"), "<!-- touched -->\n");
        Assert.True(build.Run().Built);
        Assert.False(build.Run().Built);

        // The inputs are unchanged here; the missing output alone has to trigger the build.
        File.Delete(Path.Combine(build.DatasetFolder, TargetDatasetBuild.Files.DataFile));
        Assert.True(build.Run().Built);
    }

    [Theory]
    [InlineData("- {name: VEQ, width: 2, pixels: [64, 64]}", "targets.yaml:1: target 'VEQ' needs exactly one of svg or mural")]
    [InlineData("- {name: VEQ, width: -1, pixels: [64, 64], svg: VEQ.svg}", "targets.yaml:1: width '-1' of 'VEQ' must be metres between 0 and 100")]
    [InlineData("- {name: VEQ, width: 2, pixels: [64, 64], svg: ../VEQ.svg}", "targets.yaml:1: svg '../VEQ.svg' of 'VEQ' must be the name of a .svg file beside targets.yaml")]
    [InlineData("- {name: VEQ, width: 2, pixels: [64, 64], svg: Other.svg}", "targets.yaml: the picture 'Other.svg' of target 'VEQ' is missing")]
    [InlineData("- {name: VEQ, width: 2, pixels: [64, 9000], mural: {seed: 1}}", "targets.yaml:1: pixels of 'VEQ' must be two whole numbers from 16 to 4096")]
    [InlineData("- {name: A, width: 2, pixels: [64, 64], mural: {seed: 1}}\n- {name: A, width: 2, pixels: [64, 64], mural: {seed: 2}}", "targets.yaml:2: target 'A' is listed twice")]
    [InlineData("- {name: A, width: 2, pixels: [64, 64], mural: {seed: 1}, colour: red}", "targets.yaml:1: unknown field 'colour' (known: name, width, pixels, svg, mural)")]
    [InlineData("name: VEQ", "targets.yaml:1: the file must be a list of targets")]
    [InlineData("- {name: A, width: 2, pixels: [64, 64], mural: {seed: 1}}\n- &a [*a]", "targets.yaml:2: aliases ('*a') are not supported; write the value out")]
    public void A_bad_target_list_is_one_error_naming_the_line_and_writes_nothing(string list, string expected)
    {
        File.WriteAllText(At("content/targets/targets.yaml"), list + "\n");

        var outcome = Build("out").Run();

        // Comparing the whole outcome also pins the warnings to their default, beyond the problem
        // text.
        Assert.Equal(new BuildOutcome(false, 0, expected), outcome);
        Assert.False(Directory.Exists(At("out")));
    }

    [Fact]
    public void An_svg_the_rasteriser_refuses_stops_the_build_with_its_reason()
    {
        // The list itself stays valid, so this failure arises when the picture is drawn and not
        // when the list is read.
        File.WriteAllText(At("content/targets/VEQ.svg"), "<!DOCTYPE svg [<!ENTITY x \"y\">]><svg xmlns=\"http://www.w3.org/2000/svg\" width=\"10\" height=\"10\"/>");

        var outcome = Build("out").Run();

        Assert.False(outcome.Built);
        Assert.StartsWith("targets.yaml: target 'VEQ': Vector picture 'VEQ.svg' could not be drawn", outcome.Problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_weak_target_gets_one_warning_line_with_its_score_and_reasons_repeated_until_it_is_fixed()
    {
        // The square is 0x86 on a ground of 0x80, 134 against 128, so it differs by 6 levels out
        // of 255. That gives the low contrast, and one plain square offers few corners to track.
        File.WriteAllText(At("content/targets/Plain.svg"),
            "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"100\" height=\"100\"><rect width=\"100\" height=\"100\" fill=\"#808080\"/><rect x=\"40\" y=\"40\" width=\"20\" height=\"20\" fill=\"#868686\"/></svg>");
        const string list = """
            - {name: Wall_1, width: 4, pixels: [320, 200], mural: {seed: 9}}
            - {name: Plain, width: 2, pixels: [300, 300], svg: Plain.svg}
            """;
        File.WriteAllText(At("content/targets/targets.yaml"), list);
        var build = Build("out");

        var built = build.Run();
        // This run builds nothing, yet it has to return the same warnings as the first, so a weak
        // target stays visible on idle builds.
        var again = build.Run();

        Assert.True(built.Built);
        // Single also proves that Wall_1 draws no warning and that the text has no trailing
        // newline, which would split off an empty second element.
        var line = Assert.Single(built.Warnings.Split('\n'));
        // The score pattern admits 0 to 59, in step with "under 60", and the two reasons must
        // appear in this order.
        Assert.Matches(@"^content builder: warning: target 'Plain' scores (\d|[1-5]\d)/100 for tracking \(under 60\): .*too few features.*low contrast", line);
        Assert.False(again.Built);
        Assert.Equal(built.Warnings, again.Warnings);

        // Plain keeps its name and size and gets a mural in place of the flat picture. Both the
        // building run and the idle one after it must be free of warnings, so the old line is not
        // carried over.
        File.WriteAllText(At("content/targets/targets.yaml"), list.Replace("svg: Plain.svg", "mural: {seed: 4}", StringComparison.Ordinal));
        var fixedUp = build.Run();
        Assert.True(fixedUp.Built);
        Assert.Equal("", fixedUp.Warnings);
        Assert.Equal("", build.Run().Warnings);
    }

    private TargetDatasetBuild Build(string output) => new(At("content"), At(output));

    /// <summary>
    /// Reads what an earlier Run left for this output name; it does not build, so calling it first
    /// fails on the missing files.
    /// </summary>
    private (byte[] Xml, byte[] Dat) Bytes(string output)
    {
        var folder = Build(output).DatasetFolder;
        return (File.ReadAllBytes(Path.Combine(folder, TargetDatasetBuild.Files.DescriptionFile)), File.ReadAllBytes(Path.Combine(folder, TargetDatasetBuild.Files.DataFile)));
    }

    private string At(string relative) => Path.Combine(_folder, relative);
}
