using System.Collections;
using Stage.Content;
using Stage.Routines;
using Stage.Yaml;
using Veq.Catalogue;
using Veq.Shell;

namespace VEQ_Utilities;

/// <summary>
/// The one way a piece handler gets its content pack into the scene: decides from the piece's download flag and
/// the online flag whether to fetch, shows the download or "unable" notice, waits for the asset-bundle download
/// manager, instantiates the pack's template (over several frames when it is large), records the download and refreshes the content list, then calls back.
/// </summary>
public static class AssetBundleUtils
{
    /// <summary>Where packs live below the content server's root.</summary>
    public const string PacksFolder = "/AssetBundles/";

    public const string PackSuffix = ".assetBundle";

    /// <summary>Starts the fetch on <paramref name="host"/>; its first step runs inside this call. <paramref name="gameObject"/> is not used.</summary>
    public static Routine GetAssetBundle(Behaviour host, string augPiecePref, string assetBundle, string asset, Action? action, SceneObject? gameObject)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.StartRoutine(Fetch(host, augPiecePref, assetBundle, asset, action));
    }

    /// <summary>The fetch routine, not started.</summary>
    public static IEnumerator eGetAssetBundle(Behaviour host, string augPiecePref, string assetBundle, string asset, Action? action, SceneObject? gameObject)
    {
        ArgumentNullException.ThrowIfNull(host);
        return Fetch(host, augPiecePref, assetBundle, asset, action);
    }

    /// <summary>Instantiates a further template of a pack fetched in this run; the instance exists when this returns.</summary>
    public static Routine getNestedAsset(Behaviour host, string assetBundle, string asset)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.StartRoutine(eGetNestedAssets(assetBundle, asset));
    }

    /// <summary>The further-template routine, not started.</summary>
    public static IEnumerator eGetNestedAssets(string assetBundle, string asset)
    {
        Instantiate(Engine.Current, PackFile(assetBundle), asset);
        yield return null;
    }

    /// <summary>The engine's download manager, with its root pointed at the content server's packs when nothing else set one.</summary>
    public static AssetBundleManager Manager(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var manager = engine.AssetBundles;
        if (manager.Settings.DownloadRootUrl is null)
        {
            manager.Settings = manager.Settings with { DownloadRootUrl = VeqSettings.Current.ContentPath(PacksFolder) };
        }

        return manager;
    }

    public static string PackFile(string assetBundle) => (assetBundle ?? "") + PackSuffix;

    /// <summary>
    /// The pack's template instantiated at the root under "<paramref name="asset"/>(Clone)"; null after one error
    /// when the manager has no finished file or the pack has no such template.
    /// </summary>
    internal static SceneObject? Instantiate(Engine engine, string file, string asset) =>
        PackTemplate(engine, file, asset) is { } template ? engine.Instantiate(template) : null;

    /// <summary>
    /// As <see cref="Instantiate"/>, built over as many frames as its size needs: the instance appears whole when
    /// the build is done, and not at all when <paramref name="owner"/> (the object that asked) goes away first. Null
    /// after one error, as there.
    /// </summary>
    internal static TemplateBuild? InstantiateInSteps(Engine engine, string file, string asset, SceneObject owner) =>
        PackTemplate(engine, file, asset) is { } template ? engine.InstantiateInSteps(template, owner: owner) : null;

    private static Template? PackTemplate(Engine engine, string file, string asset)
    {
        var manager = Manager(engine);
        if (manager.GetFinishedFile(file) is not { } pack)
        {
            var state = manager.GetState(file);
            engine.Log.Error($"AssetBundleUtils: {Shown(file)} is not available ({state}); the piece will try again when it is opened next.");
            return null;
        }

        if (pack.LoadTemplate(asset ?? "") is not { } template)
        {
            engine.Log.Error($"AssetBundleUtils: {Shown(file)} has no template named {Shown(asset ?? "")}.");
            return null;
        }

        return template;
    }

    /// <summary>Names from scene data as they can be read in a log line.</summary>
    private static string Shown(string name) => string.Concat(name.Select(c => char.IsControl(c) ? '?' : c));

    private static IEnumerator Fetch(Behaviour host, string augPiecePref, string assetBundle, string asset, Action? action)
    {
        var engine = host.Engine;
        var prefs = engine.Prefs;
        var flag = prefs.GetString(augPiecePref ?? "");
        bool firstFetch;
        if (flag.Length == 0)
        {
            if (!Main.internetActive)
            {
                StageGUIUtils.EnableVectorImage("Img_Unable", true);
                engine.Log.Error("No connection to the internet detected!!!");
                yield break;
            }

            MenuController.EnableImage("Img_Download", true);
            firstFetch = true;
        }
        else if (flag == "Yes")
        {
            firstFetch = false;
        }
        else
        {
            yield break;
        }

        var file = PackFile(assetBundle);
        var manager = Manager(engine);
        yield return host.StartRoutine(WaitFor(manager, file, firstFetch));

        var build = InstantiateInSteps(engine, file, asset, host.SceneObject);
        if (build is { IsDone: false })
        {
            yield return build;
        }

        if (build?.Result is null)
        {
            // Nothing to show: the notice says so, and the next opening tries again. A "Yes" whose pack has left the
            // cache (dropped as unusable) is taken back, or the content list would never offer that pack again.
            MenuController.EnableImage("Img_Download", false);
            StageGUIUtils.EnableVectorImage("Img_Unable", true);
            if (!firstFetch && !manager.IsCached(file))
            {
                prefs.DeleteKey(augPiecePref!);
            }

            yield break;
        }

        if (firstFetch)
        {
            engine.Log.Info("Enter");
            prefs.SetString(augPiecePref!, "Yes");
            MenuController.EnableImage("Img_Download", false);
            MenuController.setMediaButtonState(augPiecePref!);
        }

        action?.Invoke();
    }

    /// <summary>Waits for the file; on a first fetch the download notice fills with the bytes received so far.</summary>
    private static IEnumerator WaitFor(AssetBundleManager manager, string file, bool showProgress)
    {
        var download = manager.WaitForFile(file);
        while (!download.IsDone)
        {
            if (showProgress)
            {
                DownloadProgressView.Show("Img_Download", download.Progress);
            }

            yield return null;
        }

        if (showProgress)
        {
            DownloadProgressView.Show("Img_Download", download.Progress);
        }
    }
}
