/*
 * Checks the delayed scene change that a loader starts when its target is found, and the similar
 * hand-over by LoadingScene. Tests load a Root scene holding one loader, report statuses through
 * rig.Track or call OnScan directly, then advance the host's clock around the five-second mark and
 * read the active scene.
 */
using Stage.Ar;
using Veq.Shell;
using Veq.Tests.Shell;
using Veq.Tracking.Loaders;

namespace Veq.Tests.Tracking;

[Collection("Statics")]
public class LoaderTests
{
    private static ShellRig Rig(string scene = "Piece")
    {
        var rig = new ShellRig();
        rig.Engine.Scenes.Register("Piece", Scenes.Piece);
        rig.Host.LoadScene("Root", Scenes.Root(("Loader_Test", "Test", scene)));
        // Waits for start-up to reach this log line, so the tests begin their timing and log
        // counts after it.
        Assert.True(rig.Host.RunUntil(() => rig.Log.Contains("info: No Internet"), 3600));
        return rig;
    }

    [Fact]
    public void Found_loads_once_five_seconds_after_the_first_found_and_losing_does_not_cancel()
    {
        using var rig = Rig();
        rig.Track("Test", TrackingStatus.Detected);
        rig.Host.Advance(1);
        rig.Track("Test", TrackingStatus.NoPose);
        rig.Track("Test", TrackingStatus.Tracked);
        // 4.8 s after the first found, the scene must still be Root; the next advance takes it to
        // 6.8 s.
        rig.Host.Advance(3.8);
        Assert.Equal("Root", rig.ActiveScene);

        rig.Host.Advance(2);
        Assert.Equal("Piece", rig.ActiveScene);
        Assert.False(rig.Engine.Find("Loaders")!.Transform.Find("Loader_Test")!.SceneObject.ActiveSelf);
        // The second found came at 1 s, so a load of its own would be due by now and would show as
        // another Piece in Loaded.
        rig.Host.Advance(2);
        Assert.Equal(2, rig.Log.Count(l => l == "info: Piece"));
        Assert.Equal(["Root", "Piece"], rig.Loaded);
    }

    [Fact]
    public void An_empty_scene_name_gives_one_warning_and_nothing_else()
    {
        using var rig = Rig("");
        var before = rig.Log.Count();
        rig.Track("Test", TrackingStatus.Tracked);
        rig.Host.Advance(6);

        Assert.Equal(["warning: Scene Name is empty! Please enter a scene name in the inspector for Loader_Test."], rig.Log.Skip(before));
        Assert.Equal("Root", rig.ActiveScene);
    }

    [Fact]
    public void OnScan_false_is_ignored_and_a_re_enabled_loader_loads_again()
    {
        using var rig = Rig();
        var loader = rig.Engine.Find("Loader_Test")!.GetComponent<LoadSceneOnTrack>()!;
        loader.OnScan(false);
        rig.Host.Advance(6);
        Assert.Equal("Root", rig.ActiveScene);

        loader.OnScan(true);
        rig.Host.Advance(5.5);
        Assert.Equal("Piece", rig.ActiveScene);

        // Moves away from Piece first, so that the last check can pass only through a new load.
        rig.Host.LoadScene("Other", "[]");
        Main.EnableLoader("Loader_Test");
        rig.Host.LoadScene("Other2", "[]");
        rig.Track("Test", TrackingStatus.Tracked);
        rig.Host.Advance(5.5);
        Assert.Equal("Piece", rig.ActiveScene);
    }

    /// <summary>
    /// The clock counts from the scene load here, so Rig and its wait are not used. At 5.1 s the
    /// loader is already inactive and has lost its trackable, before the two steps after which
    /// Piece must be active.
    /// </summary>
    [Fact]
    public void The_loading_scene_hands_over_after_five_seconds_with_the_logo_loader_withdrawn()
    {
        using var rig = new ShellRig();
        rig.Engine.Scenes.Register("Piece", Scenes.Piece);
        rig.Host.LoadScene("Root", Scenes.Root(("Loader_VEQ", "VEQ", "Piece")) + "\n- name: Loading\n  components: [{type: LoadingScene, sceneToLoad: Piece}]");
        var loader = rig.Engine.Find("Loader_VEQ")!;
        rig.Host.Advance(4.9);
        Assert.True(loader.ActiveSelf);
        Assert.Equal("Root", rig.ActiveScene);

        rig.Host.Advance(0.2);
        Assert.False(loader.ActiveSelf);
        Assert.Null(loader.GetComponent<ImageTarget>()!.Trackable);
        rig.Host.Step(2);
        Assert.Equal("Piece", rig.ActiveScene);
    }
}
