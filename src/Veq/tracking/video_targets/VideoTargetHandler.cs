using Stage.Ar;
using Veq.Catalogue;
using Veq.Shell;
using VEQ_Utilities;

namespace Veq.Tracking.Video_Targets;

/// <summary>
/// The handler of a film mural: the film player on its own object plays while the target is found and stops when
/// it is lost, one content object (reached by child indexes from the own object) is shown or hidden with it, and
/// the scan hint says the opposite. It fetches nothing; the player carries its source from the scene. Scenes name
/// it "OnTrack_" + the mural's name: each such name is this kind with the member's settings from the member list
/// (<see cref="VideoTargetKinds"/>). On teardown it gives the target back to its loader.
/// </summary>
public sealed class VideoTargetHandler : Behaviour, ITrackableEventHandler
{
    public const string NotReady = "Asset not ready yet!";

    public const string AnimationStartLine = "Animation Start";

    private Trackable? trackable;

    public SceneObject? goMoviePlayer;

    public string loaderName = "";

    public bool bAllowTracking;

    public ImageTarget? mTrackableBehaviour;

    public StateManager? smStateManager;

    /// <summary>The member of the list these settings come from (the mural's name).</summary>
    public string member = "";

    /// <summary>Child indexes from the own object to the content object shown and hidden.</summary>
    public int[] contentPath = [0];

    public bool loop = true;

    public bool rewindAfterStop;

    public bool animationStart;

    /// <summary>Objects whose animators get "Start" when found and "Idle" when lost, right after the film.</summary>
    public List<string> triggerObjects = new();

    /// <summary>One object that gets "Start" as the last step when found, and "Idle" when a scan comes too early.</summary>
    public string startTrigger = "";

    /// <summary>The own object's child 1 is activated when found and deactivated when lost.</summary>
    public bool secondObject;

    /// <summary>The audio source on the own object plays when found and stops when lost.</summary>
    public bool ownAudio;

    /// <summary>Losing the target also stops the piece's tap controller.</summary>
    public bool stopsInteraction;

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        trackable = mTrackableBehaviour?.Trackable ?? trackable;
        if (!TrackingRules.IsFound(newStatus))
        {
            OnScan(false);
        }
        else if (bAllowTracking)
        {
            OnScan(true);
        }
    }

    public void OnScan(bool track)
    {
        if (!bAllowTracking)
        {
            Log.Info(NotReady);
            if (startTrigger.Length > 0)
            {
                AnimationUtils.SetAnimatorTriggerState(startTrigger, "Idle");
            }

            return;
        }

        Animate(track);
        foreach (var figure in triggerObjects)
        {
            AnimationUtils.SetAnimatorTriggerState(figure, track ? "Start" : "Idle");
        }

        if (ownAudio)
        {
            AudioVideoUtils.PlayAudioSource(SceneObject, track);
        }

        ShowContent(track);
        if (secondObject)
        {
            SecondObject(track);
        }

        if (!track && stopsInteraction)
        {
            Tarnwick_AniCtrls.Stop();
        }

        MenuController.ShowScanImage(!track);
        if (track && startTrigger.Length > 0)
        {
            AnimationUtils.SetAnimatorTriggerState(startTrigger, "Start");
        }
    }

    public void Animate(bool play)
    {
        if (play && animationStart)
        {
            Log.Info(AnimationStartLine);
        }

        AudioVideoUtils.SetMovieTextureProperties(goMoviePlayer!, "Loop", loop);
        if (play)
        {
            AudioVideoUtils.SetMovieTextureState(goMoviePlayer!, "Play");
            return;
        }

        AudioVideoUtils.SetMovieTextureState(goMoviePlayer!, "Stop");
        if (rewindAfterStop)
        {
            AudioVideoUtils.SetMovieTextureState(goMoviePlayer!, "Rewind");
        }
    }

    /// <summary>An entry for events wired in a scene: tracking allowed, the piece hidden until found.</summary>
    public void Init()
    {
        bAllowTracking = true;
        OnScan(false);
    }

    protected override void Awake() => MenuController.HideInfoGraphics();

    protected override void Start()
    {
        goMoviePlayer = SceneObject;
        mTrackableBehaviour = GetComponent<ImageTarget>();
        smStateManager = TrackerManager.Find(Engine)?.StateManager;
        if (mTrackableBehaviour is null)
        {
            return;
        }

        trackable = mTrackableBehaviour.Trackable;
        mTrackableBehaviour.RegisterTrackableEventHandler(this);
        bAllowTracking = true;
        OnScan(false);
    }

    protected override void OnDestroy()
    {
        smStateManager?.DestroyTrackableBehavioursForTrackable(mTrackableBehaviour?.Trackable ?? trackable, true);
        Main.EnableLoader(loaderName);
    }

    // The content object is found again by name, so the name at the end of the path must be unique in the scene.
    private void ShowContent(bool show)
    {
        if (Walk(contentPath) is { } content)
        {
            ObjectUtils.ShowObject(content.Name, false, show);
        }
    }

    private void SecondObject(bool show)
    {
        if (Walk([1]) is { } second)
        {
            second.SetActive(show);
        }
    }

    /// <summary>The object at the child indexes from the own object; null (with one error line) when the path leads nowhere.</summary>
    private SceneObject? Walk(IReadOnlyList<int> path)
    {
        var t = Transform;
        foreach (var index in path)
        {
            if (index < 0 || index >= t.ChildCount)
            {
                Log.Error($"{nameof(VideoTargetHandler)} ({member}): {Name} has no child at [{string.Join(", ", path)}].");
                return null;
            }

            t = t.GetChild(index);
        }

        return t.SceneObject;
    }

    private Stage.Logging.Log Log => Engine.Log;
}
