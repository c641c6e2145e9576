/*
 * Follows one piece handler, OnTrack_Soplin, through the two ways it can start. In test mode the
 * content already stands in the scene, and scans show and hide it; without a pack and without
 * internet, scans are only logged. Both tests drive the handler through ShellRig.Track and read
 * its allowTracking flag, the first also the renderers and the second the log.
 */
using Stage;
using Stage.Ar;
using Stage.Render;
using Veq.Shell;
using Veq.Tests.Shell;
using Veq.Tracking.Pieces.Soplin;

namespace Veq.Tests.Pieces;

/// <summary>
/// Main.internetActive is static, so tests touching it share a collection, which xUnit runs one
/// test at a time.
/// </summary>
[Collection("Statics")]
public class LifecycleTests
{
    // The handler's target is "Test" of the rig's dataset; the content stands in the scene as in test mode.
    private const string TestModeScene = """
        - name: Soplin
          components:
            - {type: ImageTarget, TargetName: Test}
            - {type: OnTrack_Soplin, testing: true, loaderName: Loader_Test}
          children:
            - name: Content
              children:
                - {name: Soplin_Birds, components: [{type: MeshFilter, primitive: Cube}, MeshRenderer, Animator]}
                - {name: Soplin_Sun, components: [{type: MeshFilter, primitive: Cube}, MeshRenderer, Animator]}
        """;

    /// <summary>
    /// True only if every renderer is on; a single disabled one makes it false.
    /// </summary>
    private static bool Shown(Engine e) => e.Find("Soplin")!.GetComponentsInChildren<Renderer>().All(r => r.Enabled);

    [Fact]
    public void Test_mode_sets_up_on_creation_then_scans_show_and_hide_the_content()
    {
        using var rig = new ShellRig();
        rig.Host.LoadScene("Piece", TestModeScene);
        var handler = rig.Engine.Find("Soplin")!.GetComponent<OnTrack_Soplin>()!;

        // No frame has been stepped yet, so set-up must have finished while the scene was loading.
        Assert.True(handler.allowTracking);
        Assert.Equal(["Soplin_Birds", "Soplin_Sun"], handler.animControllerObjects.Select(o => o.Name));
        Assert.Equal(OnTrack_Soplin.ContentScale, rig.Engine.Find("Content")!.Transform.LocalScale);
        Assert.False(Shown(rig.Engine));
        Assert.Same(rig.Engine.Find("Soplin")!.GetComponent<ImageTarget>(), handler.mTrackableBehaviour);

        rig.Track("Test", TrackingStatus.Tracked);
        Assert.True(Shown(rig.Engine));
        // Limited tracking already hides the content; the target need not be lost entirely.
        rig.Track("Test", TrackingStatus.Limited);
        Assert.False(Shown(rig.Engine));
    }

    [Fact]
    public void Before_the_pack_arrives_a_scan_only_logs_that_the_asset_is_not_ready()
    {
        using var rig = new ShellRig();
        // Set before the scene loads, so the handler finds no connection when it wants its pack.
        Main.internetActive = false;
        rig.Host.LoadScene("Piece", """
            - name: Soplin
              components:
                - {type: ImageTarget, TargetName: Test}
                - {type: OnTrack_Soplin, prefsValue: Soplin Downloaded, assetBundle: soplin, asset: Soplin}
            """);
        rig.Host.Step();
        var before = rig.Log.Count();

        rig.Track("Test", TrackingStatus.Tracked);
        rig.Track("Test", TrackingStatus.ExtendedTracked);

        // Tracked and ExtendedTracked are each answered with one message. Only lines after the
        // mark count here, whereas the connection error below may stand anywhere in the log.
        Assert.Equal(["info: Asset not ready yet!", "info: Asset not ready yet!"], rig.Log.Skip(before).Where(l => l.Contains("ready", StringComparison.Ordinal)));
        Assert.Contains("error: No connection to the internet detected!!!", rig.Log);
        Assert.False(rig.Engine.Find("Soplin")!.GetComponent<OnTrack_Soplin>()!.allowTracking);
    }
}
