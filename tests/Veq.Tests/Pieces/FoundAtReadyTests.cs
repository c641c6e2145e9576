using Stage.Animation;
using Stage.Ar;
using Stage.Particles;
using Stage.Render;
using Veq.Shell;
using Veq.Tests.Fetch;

namespace Veq.Tests.Pieces;

/// <summary>
/// The shipped piece scenes with their real handlers, packs from a loopback server and the simulated tracker over
/// the shipped dataset: a mural that is in view when the pack arrives shows its content at once, with no further
/// status change; one that left the view before stays hidden.
/// </summary>
[Collection("Statics")]
public sealed class FoundAtReadyTests : IDisposable
{
    private readonly PackServer _server = new();
    private readonly FetchRig _rig;
    private readonly TrackerManager _tracker;

    public FoundAtReadyTests()
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        foreach (var pack in Directory.GetFiles(Path.Combine(content, "server", "AssetBundles"), "*.assetBundle"))
        {
            _server.Put(Path.GetFileName(pack), File.ReadAllBytes(pack));
        }

        _rig = new FetchRig(_server);
        _rig.Engine.Kinds.RegisterAssembly(typeof(ImageTarget).Assembly);
        _tracker = TrackerManager.Install(_rig.Engine, new ArSettings
        {
            DatasetFiles = VeqSettings.Current.Dataset,
            DatasetFolder = Path.Combine(content, "StreamingAssets", "Dataset"),
        });
    }

    public void Dispose()
    {
        _rig.Dispose();
        _server.Dispose();
    }

    public static TheoryData<string, string> Pieces => new()
    {
        { "VEQ_Soplin_Scene", "Soplin" },
        { "VEQ_Kestrom_Scene", "Kestrom" },
        { "VEQ_Orvane_Scene", "Orvane" },
        { "VEQ_Ikarn_Scene", "Ikarn" },
        { "VEQ_Qualtor_Scene", "Qualtor" },
        { "VEQ_Lodrin_Scene", "Lodrin" },
        { "VEQ_Mavrel_Scene", "Mavrel3" },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_target_found_before_the_pack_arrives_is_shown_and_moving_when_it_does(string scene, string target)
    {
        Open(scene, target);
        Assert.Contains("info: Asset not ready yet!", _rig.Host.LogLines);

        Arrive(target);

        Assert.True(Shown(target), "the content stays hidden although its target is in view");
        Assert.True(Moving(target), "the content is shown but its motion did not start");
        Assert.False(_rig.Shown("Img_ScanStart"));
        Assert.Empty(_rig.Errors);
    }

    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_target_lost_before_the_pack_arrives_stays_hidden(string scene, string target)
    {
        Open(scene, target);
        Track(target, TrackingStatus.Limited);

        Arrive(target);

        Assert.False(Shown(target));
        Assert.False(Moving(target));
        Assert.True(_rig.Shown("Img_ScanStart"));
        Assert.Empty(_rig.Errors);
    }

    /// <summary>The scene opens while its target is tracked, as its loader opens it; the pack is held on its way.</summary>
    private void Open(string scene, string target)
    {
        _server.Hold();
        var yaml = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "scenes", scene + ".yaml"));
        _rig.Host.LoadScene(scene, yaml + "\n- template: Prefab/VEQ_Menu\n");
        _tracker.StateManager.ReassociateTrackables();
        Track(target, TrackingStatus.Tracked);
        Assert.Equal(TrackingStatus.Tracked, Target(target).CurrentStatus);
        Assert.False(HasContent(target));
    }

    /// <summary>Lets the pack through and steps until the handler has set its content up, and one frame more.</summary>
    private void Arrive(string target)
    {
        _server.Answer();
        _rig.Until(() => HasContent(target));
        _rig.Host.Step();
    }

    private void Track(string target, TrackingStatus status)
    {
        Assert.True(_tracker.Simulated!.Set(target, status));
        _rig.Host.Step();
    }

    private ImageTarget Target(string name) => _rig.Engine.Find(name)!.GetComponent<ImageTarget>()!;

    private Renderer[] Renderers(string target) => _rig.Engine.Find(target)!.GetComponentsInChildren<Renderer>(includeInactive: true);

    // The pack's instance hangs under the target once the handler has set it up.
    private bool HasContent(string target) => Renderers(target).Length > 0 && ReadyFlag(target);

    private bool ReadyFlag(string target)
    {
        var obj = _rig.Engine.Find(target)!;
        return obj.GetComponents<Component>().Any(c => c switch
        {
            Veq.Tracking.Base.VEQImageTrackerBase b => b.allowTracking,
            Veq.Catalogue.IAugmentedPiece p => p.AllowTracking,
            _ => c.GetType().GetField("allowTracking")?.GetValue(c) is true,
        });
    }

    private bool Shown(string target) => Renderers(target).All(r => r.Enabled);

    // Some motion runs: an animator out of its resting state, a legacy clip playing forwards (a rewind plays it
    // back to its start) or a particle system playing.
    private bool Moving(string target)
    {
        var root = _rig.Engine.Find(target)!;
        return root.GetComponentsInChildren<Animator>().Any(a => a.CurrentStateName is not ("Idle" or "Rest" or ""))
            || root.GetComponentsInChildren<Animation>().Any(a => a.States.Any(s => s.Enabled && s.Speed > 0f))
            || root.GetComponentsInChildren<ParticleSystem>().Any(p => p.isPlaying);
    }
}
