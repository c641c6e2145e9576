/*
 * Starts the viewer through Program.Run with headless command lines and checks the exit code, the
 * error stream, the log and the dump files it leaves. The constructor writes a two-scene base
 * content folder, a test adds its own script or overlay with Write, and Start runs the program in
 * this process and returns code and error text. Scripts, data folder, log and dumps share one temp
 * folder, which Dispose deletes. A few tests call ContentLayers directly, to see the merged folder
 * that a start with --content-root uses and then removes.
 */
using System.Text.Json;

namespace Veq.Tests.Scenario;

/// <summary>The app started as the command line starts it, headless, on small content folders.</summary>
public sealed class HeadlessStartTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, so tests running side by side cannot see
    /// each other's files. The folder appears only with the first Write.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "veq-start-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// xUnit builds a new instance for every test case, so each case starts from this fresh base
    /// content and Dispose removes it afterwards.
    /// </summary>
    public HeadlessStartTests()
    {
        // The order matters: First heads the build list, and the tests expect the run to open on
        // it.
        Write("base/scenes/build.yaml", "- First\n- Second\n");
        Write("base/scenes/First.yaml", "- name: Base_First\n");
        Write("base/scenes/Second.yaml", "- name: Base_Second\n");
        Write("base/resources/Notes/Hello.txt", "base");
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string At(string relative) => Path.Combine(_folder, relative);

    /// <summary>
    /// Makes the parent folders first, because File.WriteAllText does not, and replaces a file that
    /// is already there.
    /// </summary>
    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(At(relative))!);
        File.WriteAllText(At(relative), text);
    }

    /// <summary>
    /// Runs the program to its end and returns its exit code with everything written to the error
    /// stream. The arguments are split at spaces, so no path given here may contain one, and a test
    /// that needs its own --data-dir has to call Program.Run itself.
    /// </summary>
    private (int Code, string Error) Start(string args)
    {
        using var error = new StringWriter();
        var all = $"--headless --content {At("base")} --data-dir {At("data")} --log {At("run.log")} {args}";
        var code = Program.Run(all.Split(' ', StringSplitOptions.RemoveEmptyEntries), TextWriter.Null, error, o => Program.Start(o, error));
        return (code, error.ToString());
    }

    [Fact]
    public void A_script_runs_on_the_first_scene_and_its_dump_shows_the_scene()
    {
        // The dump path is relative and is resolved against the script's folder, so it lands at
        // state.json in the test folder.
        Write("run.yaml", "- wait: 0.5\n- dump: state.json\n- quit\n");

        var (code, error) = Start($"--scenario {At("run.yaml")}");

        Assert.Equal((0, ""), (code, error));
        using var dump = JsonDocument.Parse(File.ReadAllText(At("state.json")));
        Assert.Equal("First", dump.RootElement.GetProperty("activeScene").GetString());
        Assert.Contains("info: State dump written to " + At("state.json"), File.ReadAllLines(At("run.log")));
    }

    [Fact]
    public void Escape_on_the_bare_view_ends_the_run_there_with_0()
    {
        // The steps after Escape are the check: had the run gone on, the last one would have
        // written never.json.
        Write("run.yaml", "- wait: 0.2\n- key: Escape\n- wait: 0.5\n- dump: never.json\n");

        var (code, error) = Start($"--scenario {At("run.yaml")}");

        Assert.Equal((0, ""), (code, error));
        Assert.False(File.Exists(At("never.json")));
        Assert.Contains("info: Quit requested.", File.ReadAllLines(At("run.log")));
    }

    [Fact]
    public void A_content_root_adds_scenes_to_the_build_list_and_replaces_files_of_the_same_path()
    {
        Write("extra/scenes/First.yaml", "- name: Extra_First\n");
        Write("extra/scenes/Third.yaml", "- name: Extra_Third\n");
        // The text is this test's unique folder path. It marks the merged copy, so the search
        // below can tell this run's veq-content folder from those of other runs in the shared temp
        // folder.
        Write("extra/resources/Notes/Hello.txt", _folder);
        Write("run.yaml", "- dump: first.json\n");

        var (code, error) = Start($"--content-root {At("extra")} --scenario {At("run.yaml")}");

        Assert.Equal((0, ""), (code, error));
        using var dump = JsonDocument.Parse(File.ReadAllText(At("first.json")));
        // Both roots have scenes/First.yaml. Seeing only Extra_First shows that the overlay's file
        // replaced the base file whole and that their objects were not joined.
        var names = dump.RootElement.GetProperty("scenes")[0].GetProperty("objects").EnumerateArray().Select(o => o.GetProperty("name").GetString());
        Assert.Equal(["Extra_First"], names);
        // The merged folder is gone after the run; the base content is untouched.
        Assert.DoesNotContain(Directory.GetDirectories(Path.GetTempPath(), "veq-content-*"), d =>
            File.Exists(Path.Combine(d, "resources", "Notes", "Hello.txt")) && File.ReadAllText(Path.Combine(d, "resources", "Notes", "Hello.txt")) == _folder);
        Assert.Equal("base", File.ReadAllText(At("base/resources/Notes/Hello.txt")));
    }

    [Fact]
    public void A_content_root_file_nested_30000_deep_is_one_error_naming_the_users_file_and_line_and_the_run_goes_on()
    {
        Write("extra/scenes/First.yaml", "- name: Deep\n  children: " + new string('[', 30_000) + new string(']', 30_000) + "\n");
        Write("run.yaml", "- wait: 1\n- dump: after.json\n");

        var (code, error) = Start($"--content-root {At("extra")} --scenario {At("run.yaml")}");

        Assert.Equal((0, ""), (code, error));
        Assert.True(File.Exists(At("after.json")), "the run did not go on after the error");
        // Assert.Single fails on a second error line too, so the damaged scene must be reported
        // exactly once. The path must be the user's file under extra, not its copy in the merged
        // folder.
        var line = Assert.Single(File.ReadAllLines(At("run.log")), l => l.StartsWith("error: ", StringComparison.Ordinal));
        Assert.Equal($"error: {At("extra/scenes/First.yaml")}:2: not valid YAML: lists and maps are nested more than 100 deep", line);
    }

    [Fact]
    public void Paths_in_the_merged_folder_are_shown_as_the_files_they_came_from()
    {
        // The space in the file name checks that a path is recognised as a whole and not cut at
        // the first blank.
        Write("extra/resources/Prefab/My Thing.yaml", "name: Mine\n");
        using var layers = ContentLayers.Merge(At("base"), At("extra"), _folder);
        var merged = layers.Folder + Path.DirectorySeparatorChar;

        // Three cases in one text: a file from the overlay, a file from the base, and Gone.yaml,
        // which neither root has and whose merged path therefore stays. The :3: and :1: suffixes
        // must survive the replacement.
        Assert.Equal(
            $"{At("extra/resources/Prefab/My Thing.yaml")}:3: bad; {At("base/scenes/Second.yaml")}:1: also; {merged}scenes/Gone.yaml stays",
            layers.ShowOrigins($"{merged}resources/Prefab/My Thing.yaml:3: bad; {merged}scenes/Second.yaml:1: also; {merged}scenes/Gone.yaml stays"));
        Assert.Equal("no paths here", layers.ShowOrigins("no paths here"));
    }

    [Fact]
    public void Copies_that_ended_runs_left_are_removed_and_those_of_running_viewers_kept()
    {
        // A temp folder of the test's own keeps RemoveLeftovers away from the copies of other runs
        // and lets the final listing be compared exactly.
        var temp = Directory.CreateDirectory(At("tmp")).FullName;
        // Stays undisposed until the test ends, so it stands for a viewer still running while the
        // clean-up works.
        using var running = ContentLayers.Merge(At("base"), At("base"), temp);

        // What a killed run leaves: its folder and its lock file, which nobody holds once the process is gone.
        var crashed = Directory.CreateDirectory(Path.Combine(temp, "veq-content-" + new string('c', 32))).FullName;
        File.WriteAllText(Path.Combine(crashed, "big.bin"), "content");
        // The folder is brand new, so its age gives no reason to remove it; the lock file that
        // nobody holds does.
        File.WriteAllBytes(crashed + ".lock", []);
        // Without a lock file age decides: this folder is dated 2020 and goes, while the equally
        // unlocked one made next is fresh and stays.
        var unlockedOld = Directory.CreateDirectory(Path.Combine(temp, "veq-content-" + new string('a', 32))).FullName;
        Directory.SetLastWriteTimeUtc(unlockedOld, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        var unlockedNew = Directory.CreateDirectory(Path.Combine(temp, "veq-content-" + new string('b', 32))).FullName;
        // As old as the removed one, but its name does not end in 32 characters like the others,
        // so it must be kept.
        var notOurs = Directory.CreateDirectory(Path.Combine(temp, "veq-content-notes")).FullName;
        Directory.SetLastWriteTimeUtc(notOurs, new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc));

        // Two counts folders: crashed and unlockedOld. The lock file beside crashed is gone as
        // well, as the listing below shows, but is not counted.
        Assert.Equal(2, ContentLayers.RemoveLeftovers(temp, TimeProvider.System));

        Assert.Equal(
            new[] { running.Folder, running.Folder + ".lock", unlockedNew, notOurs }.Order(StringComparer.Ordinal),
            Directory.GetFileSystemEntries(temp).Order(StringComparer.Ordinal));
        Assert.True(File.Exists(Path.Combine(running.Folder, "scenes", "First.yaml")));
    }

    [Fact]
    public void The_merged_build_list_keeps_the_base_order_then_adds_the_overlays_scenes()
    {
        // First is in the base list already and keeps its place there. Fourth comes next because
        // the overlay lists it, and Third last because it exists only as a scene file. The result
        // is First, Second, Fourth, Third.
        Write("extra/scenes/build.yaml", "- Fourth\n- First\n");
        Write("extra/scenes/Third.yaml", "- name: Extra_Third\n");
        Write("extra/scenes/Fourth.yaml", "- name: Extra_Fourth\n");

        using var layers = ContentLayers.Merge(At("base"), At("extra"), _folder);

        Assert.Equal(["- \"First\"", "- \"Second\"", "- \"Fourth\"", "- \"Third\""], File.ReadAllLines(Path.Combine(layers.Folder, "scenes", "build.yaml")));
        Assert.Equal("- name: Base_Second\n", File.ReadAllText(Path.Combine(layers.Folder, "scenes", "Second.yaml")));
    }

    [Theory]
    [InlineData("- wait: 1\n- hop: 2\n", 2, "test", "unknown step 'hop'")]
    [InlineData("- press: Nothing_Here\n", 2, "run", "press: there is no active button or toggle 'Nothing_Here'")]
    public void Script_problems_exit_with_2_naming_the_line(string script, int expectedCode, string where, string problem)
    {
        Write("bad.yaml", script);

        var (code, error) = Start($"--scenario {At("bad.yaml")}");

        Assert.Equal(expectedCode, code);
        if (where == "test")
        {
            // Caught before the engine starts: one line on the error stream, no log.
            Assert.Equal($"{At("bad.yaml")}:2: {problem} (steps: wait, track, walk, go-to, tap, drag, wheel, press, key, screenshot, dump, quit)", error.Trim());
            Assert.False(File.Exists(At("run.log")));
        }
        else
        {
            Assert.Contains(File.ReadAllLines(At("run.log")), l => l.StartsWith($"error: {At("bad.yaml")}:1: {problem}", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void An_unwritable_data_folder_stops_the_start_with_1()
    {
        // A file cannot contain a folder, so creating blocker/data fails whatever rights the user
        // running the tests has.
        Write("blocker", "a file where the data folder's parent should be");

        // Calls Program.Run directly because Start passes a data folder of its own.
        using var error = new StringWriter();
        var code = Program.Run(["--headless", "--content", At("base"), "--data-dir", At("blocker/data")], TextWriter.Null, error, o => Program.Start(o, error));

        Assert.Equal(1, code);
        Assert.StartsWith($"The data folder '{At("blocker/data")}' cannot be written: ", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_content_root_is_a_bad_option()
    {
        // The message names the option and the folder as typed, and code 2 sets a bad option apart
        // from the 1 of an unwritable data folder.
        var (code, error) = Start($"--content-root {At("nowhere")}");

        Assert.Equal(2, code);
        Assert.Equal($"--content-root: the folder '{At("nowhere")}' does not exist.", error.Trim());
    }

    [Fact]
    public void A_camera_that_cannot_be_opened_falls_back_to_the_virtual_street_with_one_error()
    {
        // With no script to end the run, --seconds does. The missing camera costs one error line
        // in the log but not the exit code, which stays 0.
        var (code, _) = Start("--camera webcam:97 --seconds 0.1");

        Assert.Equal(0, code);
        var log = File.ReadAllLines(At("run.log"));
        Assert.Equal(["error: Cannot open webcam 97 (/dev/video97): no such webcam."], log.Where(l => l.StartsWith("error:", StringComparison.Ordinal)));
        Assert.Contains("info: The camera 'webcam:97' is not used; the viewer runs on the virtual street instead.", log);
    }
}
