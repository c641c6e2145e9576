using System.Collections;
using Stage.Ar;
using Stage.Scenes;
using Stage.Web;
using Veq.Catalogue;
using Veq.Tracking.Loaders;

namespace Veq.Shell;

/// <summary>
/// The persistent root: keeps itself, "Loaders", "VEQ_Menu" and "ARCamera" alive across scene loads, holds the
/// loader registry and the online flag, snapshots the preference store at start-up, and after every scene load
/// re-binds the AR targets, hides the loading panel and probes the content server.
/// </summary>
public sealed class Main : Behaviour
{
    public const string ProbePath = "/InternetCheck/InternetCheck.txt";

    public const string ProbeFile = "InternetCheck.txt";

    private static readonly TimeSpan CheckTimeout = TimeSpan.FromMilliseconds(5000);

    public List<Material> tempMats = new();

    public List<SceneObject> loaders = new();

    public string cachedSceneName = "";

    public SceneObject? go_Reporter;

    public SceneObject? veqMenu;

    public SceneObject? arCamera;

    public static Main? main { get; private set; }

    public static SceneObject? loaderRoot { get; private set; }

    public static bool internetActive { get; set; }

    public static string? s_FirstRun { get; internal set; }

    /// <summary>Each piece's download flag as it read at start-up, by piece title.</summary>
    public static IReadOnlyDictionary<string, string> pieceFlags { get; private set; } = new Dictionary<string, string>();

    /// <summary>The start-up snapshot of one piece's flag; "" for a title that was not snapshotted.</summary>
    public static string SnapshotFlag(string title) => pieceFlags.GetValueOrDefault(title, "");

    public static void AddToLoader(SceneObject loaderObject)
    {
        if (main is null)
        {
            // Only a scene built without its root gets here; the loader cannot be reached by name later.
            loaderObject?.Engine.Log.Error($"Main - AddToLoader: no Main in the scene for {loaderObject.Name}.");
            return;
        }

        main.loaders.Add(loaderObject);
        main.Engine.Log.Info("Added!!!");
    }

    public static void EnableLoader(string loaderName)
    {
        if (main is null)
        {
            return;
        }

        foreach (var entry in main.loaders)
        {
            if (entry is null || !entry.IsAlive)
            {
                return;
            }

            if (entry.Name == loaderName)
            {
                entry.SetActive(true);
            }
        }
    }

    public static void DisableLoader(string loaderName)
    {
        if (main is null)
        {
            return;
        }

        foreach (var entry in main.loaders.ToArray())
        {
            if (entry is null || !entry.IsAlive)
            {
                main.Engine.Log.Error($"Main - DisableLoader: a registered loader has been destroyed; skipped while disabling {loaderName}.");
                continue;
            }

            if (entry.Name != loaderName)
            {
                continue;
            }

            entry.GetComponent<LoadSceneOnTrack>()?.DisableThisTracker();
            entry.SetActive(false);
        }
    }

    /// <summary>Kept for the older piece handler that calls it; it has no effect.</summary>
    public static void DisableSpecificLoader(string loader)
    {
    }

    /// <summary>A blocking GET (up to 5 s): true exactly when the answer is HTTP 200.</summary>
    public bool CheckConnection(string URL) => Check(URL);

    internal static bool Check(string url)
    {
        var result = WebRequest.GetBlocking(url, CheckTimeout);
        return result.StatusCode == 200 && !result.IsNetworkError;
    }

    public void LevelChanged(Scene scene, LoadSceneMode mode)
    {
        TrackerManager.Find(Engine)?.StateManager.ReassociateTrackables();
        MenuController.ShowLoadingPanel(false);
        StartRoutine(IsConnected());
        Engine.Log.Info("LevelChanged!!!");
    }

    protected override void Awake()
    {
        Engine.DontDestroyOnLoad(SceneObject);
        loaderRoot = Engine.Find("Loaders");
        if (loaderRoot is not null)
        {
            Engine.DontDestroyOnLoad(loaderRoot);
        }
        else
        {
            Engine.Log.Error("Main: Loaders prefab is not in the scene!");
        }

        veqMenu = Engine.Find("VEQ_Menu");
        main = this;
        if (veqMenu is not null)
        {
            Engine.DontDestroyOnLoad(veqMenu);
        }

        arCamera = Engine.Find("ARCamera");
        if (arCamera is not null)
        {
            Engine.DontDestroyOnLoad(arCamera);
        }

        var prefs = Engine.Prefs;
        s_FirstRun = prefs.GetString("First Run");
        pieceFlags = VeqSettings.Current.PieceTitles.Distinct().ToDictionary(t => t, t => prefs.GetString(t + " Downloaded"));
    }

    protected override void OnEnable() => Engine.Scenes.SceneLoaded += LevelChanged;

    protected override void OnDisable() => Engine.Scenes.SceneLoaded -= LevelChanged;

    protected override void Start()
    {
        go_Reporter = Engine.Find("Main/Reporter");
        var app = Engine.Application;
        if (app.IsDevelopmentBuild && !app.IsEditor)
        {
            Engine.Log.Info("Reporter Enabled because it's running a Development Build");
        }
        else
        {
            internetActive = true;
        }
    }

    private IEnumerator IsConnected()
    {
        var request = WebRequest.Get(VeqSettings.Current.ContentPath(ProbePath)).Send();
        yield return request;
        var file = Path.Combine(Engine.Application.PersistentDataPath, ProbeFile);
        ProbeFiles.Write(Engine.Log, file, request.Bytes);
        if (request.IsNetworkError)
        {
            internetActive = false;
            Engine.Log.Info("No Internet");
        }
        else
        {
            ProbeFiles.Delete(Engine.Log, file);
            internetActive = true;
        }
    }
}
