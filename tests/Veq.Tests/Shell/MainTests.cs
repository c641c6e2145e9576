using Veq.Shell;

namespace Veq.Tests.Shell;

[Collection("Statics")]
public class MainTests
{
    private static readonly (string, string, string) LoaderA = ("Loader_VEQ", "VEQ", "Elsewhere");
    private static readonly (string, string, string) LoaderB = ("Loader_VEQ", "VEQ", "Elsewhere");
    private static readonly (string, string, string) Other = ("Loader_Test", "Test", "Elsewhere");

    private static SceneObject[] Registered => [.. Main.main!.loaders];

    [Fact]
    public void StartUpKeepsTheRootTreesRegistersLoadersAndSnapshotsThePreferences()
    {
        using var rig = new ShellRig();
        rig.Engine.Prefs.SetString("First Run", "No");
        rig.Engine.Prefs.SetString("Alpha Downloaded", "Yes");
        rig.Host.LoadScene("Root", Scenes.Root(LoaderA, Other));
        rig.Engine.Prefs.SetString("Beta Downloaded", "Yes");
        rig.Host.LoadScene("Piece", Scenes.Piece);

        foreach (var name in new[] { "Main", "Loaders", "VEQ_Menu", "ARCamera" })
        {
            Assert.True(rig.Engine.Find(name)!.IsPersistent, name);
        }

        Assert.Equal(2, rig.Log.Count(l => l == "info: Added!!!"));
        Assert.Equal(["Loader_VEQ", "Loader_Test"], Registered.Select(o => o.Name));
        Assert.Equal("No", Main.s_FirstRun);
        Assert.Equal("Yes", Main.SnapshotFlag("Alpha"));
        Assert.Equal("", Main.SnapshotFlag("Beta"));
        Assert.Equal(2, rig.Log.Count(l => l == "info: LevelChanged!!!"));
        Assert.Same(rig.Engine.Find("Main/Reporter"), Main.main!.go_Reporter);
    }

    [Fact]
    public void AMissingLoadersObjectIsOneErrorAndAnEmptyStoreReadsEmpty()
    {
        using var rig = new ShellRig();
        rig.Host.LoadScene("Root", "- name: Main\n  components: [Main]");

        Assert.Single(rig.Log, l => l == "error: Main: Loaders prefab is not in the scene!");
        Assert.Null(Main.loaderRoot);
        Assert.Equal("", Main.s_FirstRun);
        Assert.All(new[] { "Alpha", "Beta" }, t => Assert.Equal("", Main.SnapshotFlag(t)));
    }

    [Fact]
    public void EnableAndDisableActOnEveryMatchAndEnableStopsAtADeadEntry()
    {
        using var rig = new ShellRig();
        rig.Host.LoadScene("Root", Scenes.Root(LoaderA, Other, LoaderB));
        var loaders = Registered;

        Main.DisableLoader("Loader_VEQ");
        Assert.Equal([false, true, false], loaders.Select(o => o.ActiveSelf));

        Main.EnableLoader("Nobody");
        Main.EnableLoader("Loader_VEQ");
        Assert.Equal([true, true, true], loaders.Select(o => o.ActiveSelf));

        Main.DisableLoader("Loader_VEQ");
        EngineObject.Destroy(loaders[1]);
        rig.Host.Step();
        Main.EnableLoader("Loader_VEQ");
        Assert.True(loaders[0].ActiveSelf);
        Assert.False(loaders[2].ActiveSelf);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void TheFlagIsSetBeforeTheFirstFrameOnlyOutsideADevelopmentBuild(bool development, bool online)
    {
        using var gate = new GateServer();
        using var rig = new ShellRig(gate.Url, s => s with { IsDevelopmentBuild = development });
        Main.internetActive = false;
        rig.Host.LoadScene("Root", Scenes.Root());
        rig.Host.Step();

        Assert.Equal(online, Main.internetActive);
        Assert.Equal(development, rig.Log.Contains("info: Reporter Enabled because it's running a Development Build"));
    }

    [Fact]
    public void WithoutNetworkTheProbeLogsNoInternetAndLeavesItsEmptyFile()
    {
        using var rig = new ShellRig();
        rig.Host.LoadScene("Root", Scenes.Root());
        Assert.True(rig.Host.RunUntil(() => rig.Log.Contains("info: No Internet"), 3600));

        Assert.False(Main.internetActive);
        var file = Path.Combine(rig.Engine.Application.PersistentDataPath, "InternetCheck.txt");
        Assert.Equal(0, new FileInfo(file).Length);
    }

    [Fact]
    public void ProbesOverlapAfterQuickLoadsAndTheLastToFinishDecides()
    {
        using var gate = new GateServer();
        using var rig = new ShellRig(gate.Url);
        rig.Host.LoadScene("Root", Scenes.Root());
        VeqSettings.Use(new VeqSettings { ContentUrl = ShellRig.Offline });
        rig.Host.LoadScene("Piece", Scenes.Piece);
        Assert.True(rig.Host.RunUntil(() => rig.Log.Contains("info: No Internet"), 3600));
        Assert.False(Main.internetActive);

        gate.Open();
        Assert.True(rig.Host.RunUntil(() => Main.internetActive, 3600));
        Assert.False(File.Exists(Path.Combine(rig.Engine.Application.PersistentDataPath, "InternetCheck.txt")));
    }

    [Fact]
    public void TheLoopbackServerAnswersTheProbesAndTheRootOnly()
    {
        using var server = ProbeServer.Start();
        var main = new Main();
        foreach (var path in new[] { "/", "/InternetCheck/InternetCheck.txt", "/InternetCheck/IntenetCheck.txt" })
        {
            Assert.True(main.CheckConnection(server.BaseUrl + path), path);
        }

        Assert.False(main.CheckConnection(server.BaseUrl + "/../etc/passwd"));
        Assert.False(main.CheckConnection(server.BaseUrl + "/missing"));
        Assert.False(main.CheckConnection("not a url"));
    }
}
