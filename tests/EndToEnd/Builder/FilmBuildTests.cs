/*
 * Runs the film builder on a throwaway content folder and inspects the files it leaves, using
 * ffprobe, which has to be on the path. The constructor writes the smallest useful input: two
 * mural targets, one film member and one listed film. The tests then rewrite one of those lists to
 * change what a build sees. Build makes a new FilmBuild over the same two folders on each call, so
 * whatever lets a later run treat a film as unchanged has to come from the disk and not from an
 * object in memory.
 */
using System.Diagnostics;
using Veq.ContentBuilder;

namespace EndToEnd.Builder;

/// <summary>The content builder's films: one per film mural and one per listed film, made with ffmpeg and kept when unchanged.</summary>
public sealed class FilmBuildTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "veq-films-" + Guid.NewGuid().ToString("N"));

    public FilmBuildTests()
    {
        Directory.CreateDirectory(At("content/targets"));
        Directory.CreateDirectory(At("content/video_targets"));
        Directory.CreateDirectory(At("content/films"));
        // Seed 31 is just a starting value; the rebuild test writes 32 later to change Wall's
        // picture.
        Targets(31);
        File.WriteAllText(At("content/video_targets/members.yaml"), "- {name: Wall, loop: false}\n");
        File.WriteAllText(At("content/films/films.yaml"), "- {out: server/VideoTextures/Tall.mp4, mural: Tall, seconds: 2, longSide: 96, motion: glow}\n");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string At(string relative) => Path.Combine(_folder, relative);

    /// <summary>
    /// Writes the whole list again with Wall's seed as the one variable. Tall's line stays
    /// identical, so a second call changes the input of a single film. The doubled braces come out
    /// as the single braces YAML needs.
    /// </summary>
    private void Targets(int wallSeed) => File.WriteAllText(At("content/targets/targets.yaml"),
        $"- {{name: Wall, width: 2, pixels: [320, 200], mural: {{seed: {wallSeed}}}}}\n- {{name: Tall, width: 1, pixels: [100, 160], mural: {{seed: 5}}}}\n");

    private (int Made, int UpToDate, IReadOnlyList<string> Problems) Build() => new FilmBuild(At("content"), At("out")).Run();

    private static string Probe(string file)
    {
        // Redirecting the output requires UseShellExecute to be false.
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, UseShellExecute = false };
        // Each item is passed as an argument of its own, so a path with spaces needs no quoting.
        // The output format drops the section wrappers and leaves bare key=value lines, which is
        // why the assertions can match codec, width and height as neighbouring lines.
        foreach (var a in (string[])["-v", "error", "-show_entries", "stream=codec_name,width,height:format=duration", "-of", "default=nw=1", file])
        {
            start.ArgumentList.Add(a);
        }

        using var p = Process.Start(start)!;
        // The output is drained before the wait: a child process blocked on a full pipe would not
        // exit, and the wait would hang.
        var text = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return text;
    }

    [Fact]
    public void Each_film_is_an_h264_aac_mp4_of_its_murals_shape_with_its_still_and_an_unchanged_film_is_not_made_again()
    {
        var first = Build();
        // One film comes from members.yaml (Wall) and one from films.yaml (Tall).
        Assert.Equal((2, 0), (first.Made, first.UpToDate));

        var wall = Probe(At("out/StreamingAssets/VideoTextures/Wall.mp4"));
        // Wall's entry gives neither size nor length, so these are the builder's defaults: 320 by
        // 200 grows by 1.5 to 480 by 300, and the film lasts 6 seconds.
        Assert.Contains("codec_name=h264\nwidth=480\nheight=300", wall);
        Assert.Contains("codec_name=aac", wall);
        Assert.Contains("duration=6.0", wall);
        // Tall asks for a long side of 96: 160 shrinks by 0.6 to 96, and 100 by the same factor to
        // 60.
        Assert.Contains("codec_name=h264\nwidth=60\nheight=96", Probe(At("out/server/VideoTextures/Tall.mp4")));
        Assert.Contains("duration=2.0", Probe(At("out/server/VideoTextures/Tall.mp4")));
        var still = Stage.Resources.Texture2D.FromPng(File.ReadAllBytes(At("out/StreamingAssets/VideoTextures/Wall.png")))!;
        Assert.Equal((480, 300), (still.Width, still.Height));
        Assert.False(File.Exists(At("out/server/VideoTextures/Tall.png")), "a listed film has a still only when it asks for one");
        Assert.True(new FileInfo(At("out/StreamingAssets/VideoTextures/Wall.mp4")).Length < 300_000);

        // Taken after the first build and compared after the third, so it shows that neither later
        // run rewrote Tall.
        var before = File.GetLastWriteTimeUtc(At("out/server/VideoTextures/Tall.mp4"));
        var again = Build();
        Assert.Equal((0, 2), (again.Made, again.UpToDate));

        // A new picture for one mural makes its film again and leaves the other alone.
        Targets(32);
        var (made, upToDate, problems) = Build();
        Assert.Equal((1, 1), (made, upToDate));
        Assert.Empty(problems);
        Assert.Equal(before, File.GetLastWriteTimeUtc(At("out/server/VideoTextures/Tall.mp4")));
    }

    /// <summary>
    /// Each row replaces the film list with one bad entry. The paths cover a climb out, a rooted
    /// path, a bare file name with no folder, and a climb hidden in the middle. The "made twice"
    /// row names the file that members.yaml already yields for Wall, so the duplicate check has to
    /// span both lists.
    /// </summary>
    [Theory]
    [InlineData("- {out: ../Escape.mp4, mural: Tall}", "must be a relative path of plain names")]
    [InlineData("- {out: /tmp/Escape.mp4, mural: Tall}", "must be a relative path of plain names")]
    [InlineData("- {out: Loose.mp4, mural: Tall}", "must be a relative path of plain names")]
    [InlineData("- {out: server/a/../../b.mp4, mural: Tall}", "must be a relative path of plain names")]
    [InlineData("- {out: server/X.mp4, mural: Tall, motion: spin}", "motion 'spin' is not one of")]
    [InlineData("- {out: server/X.mp4, mural: Tall, seconds: 0}", "seconds must be a whole number from 1 to 30")]
    [InlineData("- {out: server/X.mp4, mural: Tall, longSide: 95}", "longSide must be even")]
    [InlineData("- {out: StreamingAssets/VideoTextures/Wall.mp4, mural: Tall}", "is made twice")]
    [InlineData("- {out: server/X.mp4, mural: Tall, colour: red}", "unknown field 'colour'")]
    public void A_bad_film_entry_is_refused_with_its_reason_before_anything_is_made(string entry, string reason)
    {
        File.WriteAllText(At("content/films/films.yaml"), entry + "\n");

        var e = Assert.Throws<TargetListException>(() => Build());
        Assert.Contains(reason, e.Message);
        // Wall's film is still valid here, so the missing output folder shows that the whole list
        // is checked before the first write.
        Assert.False(Directory.Exists(At("out")));
    }

    [Fact]
    public void A_film_of_a_mural_that_is_not_a_target_is_one_problem_and_the_others_are_made()
    {
        File.WriteAllText(At("content/films/films.yaml"), "- {out: server/VideoTextures/Ghost.mp4, mural: Ghost, seconds: 1, longSide: 64}\n");

        // An unknown mural is returned as a problem instead of thrown, unlike a malformed entry,
        // and Wall is the one film made.
        var (made, _, problems) = Build();
        Assert.Equal(1, made);
        Assert.Equal(["content builder: film 'server/VideoTextures/Ghost.mp4': no target 'Ghost' in targets.yaml"], problems);
    }
}
