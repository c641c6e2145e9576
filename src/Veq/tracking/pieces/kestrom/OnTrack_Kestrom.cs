/*
 * Shows and animates a set of kites and sparks when an image target is found, and switches them
 * back when it is lost. In testing mode Awake calls init directly; otherwise Start hands init to
 * PieceLifecycle.StartUp as a callback. init places the content, looks the animated objects up by
 * name, opens tracking and runs one scan for the present state. Later scans go through onScan,
 * which passes animate to PieceLifecycle.Scan.
 */
using System.Numerics;
using Veq.Catalogue;
using Veq.Tracking.Base;
using VEQ_Utilities;

namespace Veq.Tracking.Pieces.Kestrom;

/// <summary>
/// A flock of kites over the mural: fourteen animators switched between "Start" and "Idle", four spark
/// emitters and the wind sound of the handler's own object, all running while the target is found.
/// </summary>
public class OnTrack_Kestrom : VEQImageTrackerBase
{
    // The lead kite flies in two formations, so it is listed twice.
    public static readonly string[] AnimatorNames =
    [
        "Kite_01", "Kite_02", "Kite_03", "Kite_04", "Kite_05", "Kite_06", "Kite_07",
        "Kite_08", "Kite_09", "Kite_10", "Kite_11", "Kite_12", "Kite_13", "Kite_01",
    ];

    public static readonly string[] ParticleNames = ["Sparks_1", "Sparks_2", "Sparks_3", "Sparks_4"];

    public static readonly Vector3 ContentScale = new(0.01f, 0.01f, 0.01f);
    public static readonly Vector3 ContentPosition = new(0f, 0.05f, 0f);

    /// <summary>
    /// Same order and length as AnimatorNames, with null where a name was not found. Empty until
    /// init, so animate then has no kite to switch.
    /// </summary>
    public SceneObject?[] animObjects = [];

    public SceneObject?[] particleObjects = [];

    public void init()
    {
        if (!testing)
        {
            var clone = asset + "(Clone)";
            PiecePlacement.HangUnder(clone, SceneObject.Name);
            MaterialUtils.SetObjectShader(clone, true, PieceLifecycle.UnlitDoubleSided);
            MaterialUtils.SetObjectShader("Kestrom_Sky", true, "Veq/Star Field");
        }

        PieceLifecycle.Place(SceneObject, ContentScale, ContentPosition);

        animObjects = AnimatorNames.Select(n => Engine.Find(n)).ToArray();
        particleObjects = ParticleNames.Select(n => Engine.Find(n)).ToArray();
        // Must be set before the onScan call below, which passes its current value to
        // PieceLifecycle.Scan.
        allowTracking = true;
        MenuController.ShowScanImage(true);
        onScan(PieceLifecycle.FoundNow(this));
    }

    public override void onScan(bool track) => PieceLifecycle.Scan(this, allowTracking, track, animate);

    public override void animate(bool animate)
    {
        foreach (var kite in animObjects)
        {
            PieceLifecycle.Switch(kite, animate, "Start", "Idle");
        }

        // OfType drops the null entries, so one missing emitter does not keep the others from
        // playing.
        foreach (var sparks in particleObjects.OfType<SceneObject>())
        {
            AnimationUtils.PlayParticles(sparks, animate);
        }

        AudioVideoUtils.PlayAudioSource(SceneObject, animate);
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
