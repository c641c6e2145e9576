using System.Numerics;
using Veq.Catalogue;
using Veq.Tracking.Base;
using VEQ_Utilities;

namespace Veq.Tracking.Pieces.Orvane;

/// <summary>
/// A vase of flowers that opens while the target is found: one animator root between "Start" and "Idle", and
/// falling petals that start with it.
/// </summary>
public class OnTrack_Orvane : VEQImageTrackerBase
{
    public const string RootName = "Orvane_Bloom";
    public const string PetalsName = "Orvane_Petals";
    public const string VaseName = "Orvane_Vase";
    public const string GlazeShader = "Shader Forge/Unlit_Spec+Gloss";

    // The vase and its bloom are modelled 57 units tall: at this scale they stand most of the 1.8 m mural's height.
    public static readonly Vector3 ContentScale = new(0.025f, 0.025f, 0.025f);
    public static readonly Vector3 ContentPosition = new(0.25f, 0.02f, -0.05f);

    public SceneObject? animRoot;

    public SceneObject? petals;

    public void init()
    {
        if (!testing)
        {
            var clone = asset + "(Clone)";
            PiecePlacement.HangUnder(clone, SceneObject.Name);
            MaterialUtils.SetObjectShader(clone, true, PieceLifecycle.UnlitDoubleSided);

            // The vase's second material is its glaze.
            MaterialUtils.setObjectShaderMultiMatIndex(VaseName, 1, GlazeShader);
        }

        PieceLifecycle.Place(SceneObject, ContentScale, ContentPosition);

        animRoot = Engine.Find(RootName);
        petals = Engine.Find(PetalsName);
        allowTracking = true;
        MenuController.ShowScanImage(true);
        onScan(PieceLifecycle.FoundNow(this));
    }

    public override void onScan(bool track) => PieceLifecycle.Scan(this, allowTracking, track, animate);

    public override void animate(bool animate)
    {
        PieceLifecycle.Switch(animRoot, animate, "Start", "Idle");
        if (animate && petals is not null)
        {
            AnimationUtils.PlayParticles(petals, true);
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
