using Stage.Ar;
using Veq.Catalogue;
using Veq.Shell;

namespace Veq.Tracking.Loaders;

/// <summary>
/// A loader in the persistent "Loaders" tree: while no scene of its piece is loaded it stands for the target.
/// Found shows the loading panel and, 5 s later, drops its own tracking, deactivates itself and opens the piece's
/// scene. Each further found status while pending schedules one more load; the first one to run deactivates the
/// loader, which stops the others.
/// </summary>
public sealed class LoadSceneOnTrack : Behaviour, ITrackableEventHandler
{
    public const float LoadDelaySeconds = 5f;

    public string sceneName = "";

    public SceneObject? go_ThisObject;

    public ImageTarget? mTrackableBehaviour;

    public StateManager? sm_StateManager;

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        if (TrackingRules.IsFound(newStatus))
        {
            LoadSceneByName();
        }
    }

    public void OnScan(bool track)
    {
        if (track)
        {
            LoadSceneByName();
        }
    }

    public void LoadSceneByName()
    {
        if (sceneName == "")
        {
            Engine.Log.Warning("Scene Name is empty! Please enter a scene name in the inspector for " + SceneObject.Name + ".");
            return;
        }

        MenuController.ShowLoadingPanel(true);
        DelayMethods.DelayCall(this, LoadScene, LoadDelaySeconds);
        Engine.Log.Info(sceneName);
        if (Engine.Find("Pnl_EXP") is not null)
        {
            MenuController.EnablePanel("Pnl_EXP", false);
        }
    }

    public void LoadScene()
    {
        DisableThisTracker();
        (go_ThisObject ?? SceneObject).SetActive(false);
        Engine.Scenes.LoadSceneAsync(sceneName);
    }

    public void DisableThisTracker()
    {
        var states = TrackerManager.Find(Engine)?.StateManager;
        states?.DestroyTrackableBehavioursForTrackable(GetComponent<ImageTarget>()?.Trackable, false);
    }

    protected override void Awake()
    {
        go_ThisObject = SceneObject;
        sm_StateManager = TrackerManager.Find(Engine)?.StateManager;
        Main.AddToLoader(go_ThisObject);
    }

    protected override void Start()
    {
        mTrackableBehaviour = GetComponent<ImageTarget>();
        mTrackableBehaviour?.RegisterTrackableEventHandler(this);
    }
}
