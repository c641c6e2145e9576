/*
 * Checks Main, the root component: what it keeps and registers as scenes load, how loaders are
 * switched by name, and how its connection probe sets Main.internetActive. Most tests build a
 * ShellRig, load a scene text from Scenes and then read Main's static fields and the log; the last
 * one calls CheckConnection directly against a ProbeServer. Those static fields and VeqSettings
 * are shared by the whole process, so the class has to stay in the "Statics" collection.
 */
using Veq.Shell;

namespace Veq.Tests.Shell;

[Collection("Statics")]
public class MainTests
{
    /// <summary>
    /// LoaderA and LoaderB are equal on purpose: with two loaders of one name in the scene, a call
    /// by name has to act on both.
    /// </summary>
    private static readonly (string, string, string) LoaderA = ("Loader_VEQ", "VEQ", "Elsewhere");
    private static readonly (string, string, string) LoaderB = ("Loader_VEQ", "VEQ", "Elsewhere");
    private static readonly (string, string, string) Other = ("Loader_Test", "Test", "Elsewhere");

    /// <summary>
    /// Copies Main's list, so a test can go on checking the same objects by index after one of them
    /// is destroyed.
    /// </summary>
    private static SceneObject[] Registered => [.. Main.main!.loaders];

    [Fact]
    public void Start_up_keeps_the_root_trees_registers_loaders_and_snapshots_the_preferences()
    {
        using var rig = new ShellRig();
        rig.Engine.Prefs.SetString("First Run", "No");
        rig.Engine.Prefs.SetString("Alpha Downloaded", "Yes");
        rig.Host.LoadScene("Root", Scenes.Root(LoaderA, Other));
        // Written after Main took its snapshot, so SnapshotFlag("Beta") stays empty although
        // another scene loads afterwards.
        rig.Engine.Prefs.SetString("Beta Downloaded", "Yes");
        rig.Host.LoadScene("Piece", Scenes.Piece);

        // These four are separate roots of the scene, none a child of another, so each has to be
        // made persistent by itself.
        foreach (var name in new[] { "Main", "Loaders", "VEQ_Menu", "ARCamera" })
        {
            Assert.True(rig.Engine.Find(name)!.IsPersistent, name);
        }

        // One line per registered loader; the two "LevelChanged!!!" lines further down stand for
        // the two scene loads.
        Assert.Equal(2, rig.Log.Count(l => l == "info: Added!!!"));
        Assert.Equal(["Loader_VEQ", "Loader_Test"], Registered.Select(o => o.Name));
        Assert.Equal("No", Main.s_FirstRun);
        Assert.Equal("Yes", Main.SnapshotFlag("Alpha"));
        Assert.Equal("", Main.SnapshotFlag("Beta"));
        Assert.Equal(2, rig.Log.Count(l => l == "info: LevelChanged!!!"));
        Assert.Same(rig.Engine.Find("Main/Reporter"), Main.main!.go_Reporter);
    }

    [Fact]
    public void A_missing_loaders_object_is_one_error_and_an_empty_store_reads_empty()
    {
        using var rig = new ShellRig();
        rig.Host.LoadScene("Root", "- name: Main\n  components: [Main]");

        Assert.Single(rig.Log, l => l == "error: Main: Loaders prefab is not in the scene!");
        Assert.Null(Main.loaderRoot);
        Assert.Equal("", Main.s_FirstRun);
        Assert.All(new[] { "Alpha", "Beta" }, t => Assert.Equal("", Main.SnapshotFlag(t)));
    }

    [Fact]
    public void Enable_and_disable_act_on_every_match_and_enable_stops_at_a_dead_entry()
    {
        using var rig = new ShellRig();
        rig.Host.LoadScene("Root", Scenes.Root(LoaderA, Other, LoaderB));
        var loaders = Registered;

        Main.DisableLoader("Loader_VEQ");
        Assert.Equal([false, true, false], loaders.Select(o => o.ActiveSelf));

        // A name that matches no loader must pass without effect.
        Main.EnableLoader("Nobody");
        Main.EnableLoader("Loader_VEQ");
        Assert.Equal([true, true, true], loaders.Select(o => o.ActiveSelf));

        Main.DisableLoader("Loader_VEQ");
        // Both Loader_VEQ entries are off at this point. With the entry between them dead,
        // EnableLoader switches on index 0, meets the dead entry at index 1 and stops, so index 2
        // stays off.
        EngineObject.Destroy(loaders[1]);
        rig.Host.Step();
        Main.EnableLoader("Loader_VEQ");
        Assert.True(loaders[0].ActiveSelf);
        Assert.False(loaders[2].ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void The_flag_is_set_before_the_first_frame_only_outside_a_development_build(bool development, bool online)
    {
        using var gate = new GateServer();
        using var rig = new ShellRig(gate.Url, s => s with { IsDevelopmentBuild = development });
        // The field is static and may still hold the value of an earlier test, so it is cleared
        // before Main starts.
        Main.internetActive = false;
        rig.Host.LoadScene("Root", Scenes.Root());
        rig.Host.Step();

        // The gate is not opened in this test, so the value comes from start-up and not from a
        // finished probe.
        Assert.Equal(online, Main.internetActive);
        Assert.Equal(development, rig.Log.Contains("info: Reporter Enabled because it's running a Development Build"));
    }

    [Fact]
    public void Without_network_the_probe_logs_no_internet_and_leaves_its_empty_file()
    {
        using var rig = new ShellRig();
        rig.Host.LoadScene("Root", Scenes.Root());
        Assert.True(rig.Host.RunUntil(() => rig.Log.Contains("info: No Internet"), 3600));

        Assert.False(Main.internetActive);
        var file = Path.Combine(rig.Engine.Application.PersistentDataPath, "InternetCheck.txt");
        Assert.Equal(0, new FileInfo(file).Length);
    }

    [Fact]
    public void Probes_overlap_after_quick_loads_and_the_last_to_finish_decides()
    {
        using var gate = new GateServer();
        using var rig = new ShellRig(gate.Url);
        rig.Host.LoadScene("Root", Scenes.Root());
        // The first scene's probe is already waiting at the gate; this change sends only the next
        // load's probe to the refused port. That one fails first and sets the flag to false, and
        // the older one, let through later, sets it to true.
        VeqSettings.Use(new VeqSettings { ContentUrl = ShellRig.Offline });
        rig.Host.LoadScene("Piece", Scenes.Piece);
        Assert.True(rig.Host.RunUntil(() => rig.Log.Contains("info: No Internet"), 3600));
        Assert.False(Main.internetActive);

        gate.Open();
        Assert.True(rig.Host.RunUntil(() => Main.internetActive, 3600));
        // A probe that succeeds removes the file that a failed one leaves behind.
        Assert.False(File.Exists(Path.Combine(rig.Engine.Application.PersistentDataPath, "InternetCheck.txt")));
    }

    [Fact]
    public void The_loopback_server_answers_the_probes_and_the_root_only()
    {
        using var server = ProbeServer.Start();
        // No scene object carries this Main: CheckConnection works from the address alone.
        var main = new Main();
        // The two file names differ by one letter and the server answers both, since they have to
        // match the ProbePath constants of Main and InternetCheck exactly.
        foreach (var path in new[] { "/", "/InternetCheck/InternetCheck.txt", "/InternetCheck/IntenetCheck.txt" })
        {
            Assert.True(main.CheckConnection(server.BaseUrl + path), path);
        }

        // The server compares the target with a fixed list and opens no files, so this path is
        // just another unknown one.
        Assert.False(main.CheckConnection(server.BaseUrl + "/../etc/passwd"));
        Assert.False(main.CheckConnection(server.BaseUrl + "/missing"));
        // An address that cannot be parsed counts as no connection and must not throw.
        Assert.False(main.CheckConnection("not a url"));
    }
}
