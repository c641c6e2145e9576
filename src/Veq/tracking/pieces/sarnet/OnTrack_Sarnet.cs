/*
 * Plays a film on the handler's own object while its image target is found. Start registers for
 * tracking callbacks and then requests the asset bundle with Init as the callback; in testing mode
 * Awake calls Init instead. Init prepares the film surface, opens tracking and scans once for the
 * present state. Each accepted scan sets visibility and the scan image, then lets Animate drive
 * the film.
 */
using Stage.Ar;
using Veq.Catalogue;
using Veq.Shell;
using VEQ_Utilities;

namespace Veq.Tracking.Pieces.Sarnet;

/// <summary>
/// A film looping on the mural while it is found: played from where it stands when found, stopped and rewound when
/// lost, so each new find starts it from its beginning. The film player and its surface sit on the handler's object.
/// </summary>
public class OnTrack_Sarnet : Behaviour, ITrackableEventHandler
{
    public const string TreeShader = "Mobile/Unlit (Supports Lightmap)";

    public bool TestInEditor;

    public string PrefsValue;

    public string AssetBundle;

    public string Asset;

    public string LoaderName;

    /// <summary>The name of the object whose renderer shows the film.</summary>
    public string MoviePlayerMesh;

    public bool bAllowTracking;

    /// <summary>
    /// Null until Init sets it to the handler's own object; Animate returns early while it is null.
    /// </summary>
    public SceneObject? goMoviePlayer;

    public ImageTarget? mTrackableBehaviour;

    public StateManager? smStateManager;

    public OnTrack_Sarnet()
    {
        PrefsValue = "";
        AssetBundle = "";
        Asset = "";
        LoaderName = "";
        MoviePlayerMesh = "";
    }

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus) =>
        OnScan(TrackingRules.IsFound(newStatus));

    public void Init()
    {
        if (!TestInEditor)
        {
            var clone = Asset + "(Clone)";
            PiecePlacement.HangUnder(clone, SceneObject.Name);
            MaterialUtils.SetObjectShader(clone, true, TreeShader);
        }

        goMoviePlayer = SceneObject;
        // The surface is assigned before the OnScan call below, which may start the film at once.
        AudioVideoUtils.SetMoviePlayerMesh(goMoviePlayer.Name, MoviePlayerMesh);
        MenuController.ShowScanImage(true);
        ObjectUtils.ShowObject(SceneObject, true, false);
        bAllowTracking = true;
        OnScan(PieceLifecycle.FoundNow(this));
    }

    public void OnScan(bool track)
    {
        // Start registers the handler before the bundle is requested, so a callback can arrive
        // before Init has run. It is only logged, and Init reads the present state itself.
        if (!bAllowTracking)
        {
            Engine.Log.Info(PieceLifecycle.NotReady);
            return;
        }

        ObjectUtils.ShowObject(SceneObject, true, track);
        MenuController.ShowScanImage(!track);
        Animate(track);
    }

    public void Animate(bool play)
    {
        if (goMoviePlayer is null)
        {
            return;
        }

        // Looping follows the tracking state and is set before the player changes state: on for a
        // find, off for a loss.
        AudioVideoUtils.SetMovieTextureProperties(goMoviePlayer, "Loop", play);
        if (play)
        {
            AudioVideoUtils.SetMovieTextureState(goMoviePlayer, "Play");
            return;
        }

        // Play does not rewind, so the rewind has to happen here for the next find to begin at the
        // first frame.
        Utilities.SetMovieTextureState(goMoviePlayer, "Stop");
        Utilities.SetMovieTextureState(goMoviePlayer, "Rewind");
    }

    protected override void Awake()
    {
        if (TestInEditor)
        {
            Init();
        }
    }

    protected override void Start()
    {
        mTrackableBehaviour = GetComponent<ImageTarget>();
        smStateManager = TrackerManager.Find(Engine)?.StateManager;
        // Without an ImageTarget on this object nothing is registered or loaded, and the info
        // graphics are left as they are.
        if (mTrackableBehaviour is null)
        {
            return;
        }

        mTrackableBehaviour.RegisterTrackableEventHandler(this);
        if (!TestInEditor)
        {
            AssetBundleUtils.GetAssetBundle(this, PrefsValue, AssetBundle, Asset, Init, SceneObject);
        }

        MenuController.HideInfoGraphics();
    }

    protected override void OnDestroy()
    {
        smStateManager?.DestroyTrackableBehavioursForTrackable(mTrackableBehaviour?.Trackable, true);
        // Runs even when no state manager or target was found, because the null checks above cover
        // only the trackable's removal.
        Main.EnableLoader(LoaderName);
    }
}
