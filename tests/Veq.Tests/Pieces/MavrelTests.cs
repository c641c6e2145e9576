/*
 * Loads the shipped Mavrel scene against a loopback server that holds a single pack, and checks
 * that its four handlers each hang their own panel under their own target. The handlers report
 * readiness through AllowTracking; after that, status changes passed to one target's event
 * component must affect that target's panel alone.
 */
using Stage.Animation;
using Stage.Ar;
using Stage.Render;
using Veq.Tests.Fetch;
using Veq.Tracking.Pieces.Mavrel;

namespace Veq.Tests.Pieces;

[Collection("Statics")]
public sealed class MavrelTests : IDisposable
{
    private readonly PackServer _server = new();
    private readonly FetchRig _rig;

    public MavrelTests()
    {
        var packs = Path.Combine(AppContext.BaseDirectory, "content", "server", "AssetBundles");
        _server.Put("mavrel.assetBundle", File.ReadAllBytes(Path.Combine(packs, "mavrel.assetBundle")));
        _rig = new FetchRig(_server);
        _rig.Engine.Kinds.RegisterAssembly(typeof(ImageTarget).Assembly);
    }

    public void Dispose()
    {
        // The rig was built on the server, so it is disposed first.
        _rig.Dispose();
        _server.Dispose();
    }

    private static bool Shown(SceneObject o) => o.GetComponentsInChildren<Renderer>().All(r => r.Enabled);

    [Fact]
    public void The_shipped_scene_loads_one_panel_under_each_of_its_four_targets_and_found_shows_only_that_panel()
    {
        var scene = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "scenes", "VEQ_Mavrel_Scene.yaml"));
        _rig.Host.LoadScene("VEQ_Mavrel_Scene", "- template: Prefab/VEQ_Menu\n" + scene);
        var handlers = Enumerable.Range(1, 4).Select(i => _rig.Engine.Find("Mavrel" + i)!.GetComponent<OnTrack_Mavrel>()!).ToArray();
        Assert.True(_rig.Shown("Img_Download"));
        Assert.All(handlers, h => Assert.False(h.AllowTracking));

        // Each handler has its own flag, so the wait lasts until all four are set.
        _rig.Until(() => handlers.All(h => h.AllowTracking));

        for (var i = 1; i <= 4; i++)
        {
            // Searching from the target's own transform proves the parent as well as the name:
            // panel 3 under Mavrel2 would not be found.
            var panel = _rig.Engine.Find("Mavrel" + i)!.Transform.Find($"Mavrel_Panel_Mavrel{i}(Clone)")?.SceneObject;
            Assert.NotNull(panel);
            Assert.Equal(OnTrack_Mavrel.PanelScale, panel.Transform.LocalScale);
            Assert.False(Shown(panel));
        }

        // The finished download is remembered in the preferences under the name the log line also
        // uses.
        Assert.Equal("Yes", _rig.Engine.Prefs.GetString("Mavrel Downloaded"));
        Assert.Contains("info: Mavrel downloaded", _rig.Host.LogLines);
        Assert.False(_rig.Shown("Img_Download"));
        Assert.Empty(_rig.Errors);

        var events = _rig.Engine.Find("Mavrel2")!.GetComponent<MavrelTrackEvents>()!;
        // The status change is handed straight to the component, so no tracker has to produce it.
        events.OnTrackableStateChanged(TrackingStatus.NoPose, TrackingStatus.Tracked);
        var second = _rig.Engine.Find("Mavrel2/Mavrel_Panel_Mavrel2(Clone)")!;
        Assert.True(Shown(second));
        Assert.True(second.GetComponent<Animation>()!.IsPlaying(OnTrack_Mavrel.PanelClip));
        Assert.Equal(WrapMode.PingPong, second.GetComponent<Animation>()![OnTrack_Mavrel.PanelClip]!.WrapMode);
        // The first panel stands for the others: finding target 2 must not show it.
        Assert.False(Shown(_rig.Engine.Find("Mavrel1/Mavrel_Panel_Mavrel1(Clone)")!));

        _rig.Host.Advance(0.5f);
        // Half a second makes the clip time positive, without which the rewind to 0 below would
        // prove nothing.
        Assert.True(second.GetComponent<Animation>()![OnTrack_Mavrel.PanelClip]!.Time > 0f);

        // Lost hides the panel and rewinds its motion.
        events.OnTrackableStateChanged(TrackingStatus.Tracked, TrackingStatus.NoPose);
        Assert.False(Shown(second));
        Assert.Equal(0f, second.GetComponent<Animation>()![OnTrack_Mavrel.PanelClip]!.Time);
        Assert.Empty(_rig.Errors);
    }
}
