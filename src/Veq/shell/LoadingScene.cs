using Stage.Ar;
using Veq.Catalogue;
using VEQ_Utilities;

namespace Veq.Shell;

/// <summary>
/// The loading scene's controller: shows the loading panel and 5 s later takes the logo target's loader out of
/// service and loads the next scene. The root hides the panel again once that scene has loaded.
/// </summary>
public sealed class LoadingScene : Behaviour
{
    public const string LogoLoader = "Loader_VEQ";

    public string sceneToLoad = "";

    public StateManager? sm_StateManager;

    /// <summary>Scheduled 2 s in; it has nothing to do.</summary>
    public void EnableDatasetScript()
    {
    }

    public void LoadScene()
    {
        Main.DisableLoader(LogoLoader);
        Engine.Scenes.LoadSceneAsync(sceneToLoad);
    }

    protected override void Start()
    {
        sm_StateManager = TrackerManager.Find(Engine)?.StateManager;
        MenuController.ShowLoadingPanel(true);
        Delay.DelayFunction(this, EnableDatasetScript, 2f);
        Delay.DelayFunction(this, LoadScene, 5f);
    }
}
