using System.Numerics;
using Stage.Ar;
using VEQ_Utilities;

namespace Veq.Tracking.Pieces.Qualtor;

/// <summary>
/// A turning wind machine: two legacy clips (the wheel and the bobbing weathervane) loop while the target is
/// found and rewind when it is lost. The authors left control markers under the four arms; every
/// <see cref="animate"/> call drops their renderers so they never show.
/// </summary>
public class OnTrack_Qualtor : Behaviour, ITrackableEventHandler
{
    public const string MarkerPrefix = "Ctrl_";

    public static readonly string[] ArmNames = ["Qualtor_Arm_1", "Qualtor_Arm_2", "Qualtor_Arm_3", "Qualtor_Arm_4"];

    public static readonly (string Object, string Clip)[] Loops = [("Qualtor_Wheel", "Qualtor_Spin"), ("Qualtor_Vane", "Qualtor_Bob")];

    // The machine is modelled 46 units from the post's foot to the vane: at this scale it stands most of the mural's height.
    public static readonly Vector3 ContentScale = new(0.035f, 0.035f, 0.035f);
    public static readonly Vector3 ContentPosition = new(-0.1f, 0.04f, 0.05f);

    public bool testing;

    public string loaderName;

    public string prefsValue;

    public string assetBundle;

    public string asset;

    public bool allowTracking;

    public ImageTarget? mTrackableBehaviour;

    public OnTrack_Qualtor()
    {
        loaderName = "";
        prefsValue = "";
        assetBundle = "";
        asset = "";
    }

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus) =>
        onScan(TrackingRules.IsFound(newStatus));

    public void init()
    {
        if (!testing)
        {
            var clone = asset + "(Clone)";
            PiecePlacement.HangUnder(clone, SceneObject.Name);
            MaterialUtils.SetObjectShader(clone, true, PieceLifecycle.UnlitDoubleSided);
        }

        PieceLifecycle.Place(SceneObject, ContentScale, ContentPosition);

        allowTracking = true;
        onScan(PieceLifecycle.FoundNow(this));
    }

    public void onScan(bool track)
    {
        if (!allowTracking)
        {
            Engine.Log.Info(PieceLifecycle.NotReady);
            return;
        }

        PieceLifecycle.Show(SceneObject, track, colliders: false);
        animate(track);
    }

    public void animate(bool animate)
    {
        foreach (var arm in ArmNames)
        {
            foreach (var r in Engine.Find(arm)?.GetComponentsInChildren<Renderer>(includeInactive: true) ?? [])
            {
                if (r.SceneObject.Name.StartsWith(MarkerPrefix, StringComparison.Ordinal))
                {
                    Engine.Destroy(r);
                }
            }
        }

        foreach (var (obj, clip) in Loops)
        {
            if (animate)
            {
                AnimationUtils.PlayAnimation(obj, clip, false, "Loop");
            }
            else
            {
                AnimationUtils.RewindAnimation(obj, clip, "Default");
            }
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
