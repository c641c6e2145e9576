/*
 * Loops a lantern's sway and runs its fireflies while an image target is found, and hides and
 * rewinds them when it is lost. Awake calls init directly in testing mode; otherwise Start gives
 * it to PieceLifecycle.StartUp as a callback. Tracking callbacks and the end of init both arrive
 * at onScan, which does nothing but log until init has set allowTracking. After that, onScan sets
 * visibility first and then calls animate.
 */
using System.Numerics;
using Stage.Ar;
using Stage.Particles;
using VEQ_Utilities;

namespace Veq.Tracking.Pieces.Lodrin;

/// <summary>
/// A swaying paper lantern with fireflies: one legacy clip loops while the target is found and rewinds when it is
/// lost, and every particle system under the fireflies' object plays or stops with it.
/// </summary>
public class OnTrack_Lodrin : Behaviour, ITrackableEventHandler
{
    public const string LanternName = "Lodrin_Lantern";
    public const string SwayClip = "Lodrin_Sway";
    public const string FirefliesName = "Lodrin_Fireflies";

    // Branch to lantern foot is modelled 38 units: at this scale the lantern hangs over most of the mural's height.
    public static readonly Vector3 ContentScale = new(0.04f, 0.04f, 0.04f);
    public static readonly Vector3 ContentPosition = new(0f, 0.05f, 0.2f);

    public bool testing;

    public string loaderName;

    public string prefsValue;

    public string assetBundle;

    public string asset;

    public bool allowTracking;

    public ImageTarget? mTrackableBehaviour;

    /// <summary>
    /// Null before init and when the name is not found; animate then moves the lantern alone.
    /// </summary>
    public SceneObject? fireflies;

    public OnTrack_Lodrin()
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

        fireflies = Engine.Find(FirefliesName);
        // Starts hidden; the onScan call below shows the content again if the target is already in
        // view.
        ObjectUtils.ShowObject(SceneObject, true, false);
        allowTracking = true;
        onScan(PieceLifecycle.FoundNow(this));
    }

    public void onScan(bool track)
    {
        // A status change that comes too early is not stored. init makes up for it by asking
        // FoundNow once the content is ready.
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
        if (animate)
        {
            // The lantern is addressed by name on each call, so renaming the object or its clip in
            // the asset means changing the constants too.
            AnimationUtils.PlayAnimation(LanternName, SwayClip, false, "Loop");
        }
        else
        {
            AnimationUtils.RewindAnimation(LanternName, SwayClip, "Default");
        }

        // The particle systems are collected anew on each call, so ones added below the object
        // later are included. A null object gives an empty list.
        foreach (var p in fireflies?.GetComponentsInChildren<ParticleSystem>() ?? [])
        {
            if (animate)
            {
                p.Play();
            }
            else
            {
                p.Stop();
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
