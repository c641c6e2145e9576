using System.Numerics;
using Veq.Catalogue;
using Veq.Tracking.Base;
using VEQ_Utilities;

namespace Veq.Tracking.Pieces.Soplin;

/// <summary>
/// The model piece handler: two animated groups of a flat relief laid onto the mural, switched between "Start"
/// and "Idle" while the target is found or lost.
/// </summary>
public class OnTrack_Soplin : VEQImageTrackerBase
{
    public const string FrameName = "Soplin_Frame";
    public const string MaskName = "Soplin_Mask";

    public static readonly string[] GroupNames = ["Soplin_Birds", "Soplin_Sun"];

    // The relief is modelled about 330 units to the metre, its depth too: flattened to nothing, its layers and the
    // mask behind them would share one depth and fight over every pixel.
    public static readonly Vector3 ContentScale = new(0.003f, 0.003f, 0.003f);
    public static readonly Vector3 ContentPosition = new(0f, 0.01f, 0f);

    public List<SceneObject> animControllerObjects = new();

    public void init()
    {
        if (!testing)
        {
            var clone = asset + "(Clone)";
            PiecePlacement.HangUnder(clone, SceneObject.Name);
            MaterialUtils.SetObjectShader(clone, true, PieceLifecycle.UnlitDoubleSided);
            MaterialUtils.SetObjectShaderMultiMat(FrameName, PieceLifecycle.UnlitDoubleSided);
            MaterialUtils.SetObjectShader(MaskName, false, PieceLifecycle.DepthMask);
        }

        // A local position, not a world one: the target may already stand posed when the pack arrives.
        PieceLifecycle.Place(SceneObject, ContentScale, ContentPosition);

        foreach (var name in GroupNames)
        {
            if (Engine.Find(name) is { } group)
            {
                animControllerObjects.Add(group);
            }
        }

        allowTracking = true;
        MenuController.ShowScanImage(true);
        onScan(PieceLifecycle.FoundNow(this));
    }

    public override void onScan(bool track) => PieceLifecycle.Scan(this, allowTracking, track, animate);

    public override void animate(bool animate)
    {
        foreach (var group in animControllerObjects)
        {
            PieceLifecycle.Switch(group, animate, "Start", "Idle");
        }
    }

    protected override void Awake()
    {
        if (testing)
        {
            init();
        }
    }

    protected override void Start() =>
        mTrackableBehaviour = PieceLifecycle.StartUp(this, this, testing, prefsValue, assetBundle, asset, init);

    protected override void OnDestroy() => PieceLifecycle.Release(Engine, mTrackableBehaviour, loaderName);
}
