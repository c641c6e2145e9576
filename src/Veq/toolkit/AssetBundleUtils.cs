using System.Collections;
using Stage;
using Veq.Catalogue;
using Veq.Shell;

namespace VEQ_Utilities;

/// <summary>
/// The fetch the piece handlers call: from the piece's download flag and the online flag it decides whether to
/// fetch, waits for the download manager, instantiates the pack's template and calls the handler back.
/// </summary>
public static class AssetBundleUtils
{
    public const string PackSuffix = ".assetBundle";

    public static Routine GetAssetBundle(Behaviour host, string augPiecePref, string assetBundle, string asset, Action action, SceneObject? gameObject)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.StartRoutine(eGetAssetBundle(host, augPiecePref, assetBundle, asset, action, gameObject));
    }

    public static IEnumerator eGetAssetBundle(Behaviour host, string augPiecePref, string assetBundle, string asset, Action action, SceneObject? gameObject)
    {
        ArgumentNullException.ThrowIfNull(host);
        var engine = host.Engine;
        var flag = engine.Prefs.GetString(augPiecePref);
        bool first;
        if (flag == "")
        {
            if (!Main.internetActive)
            {
                StageGUIUtils.EnableVectorImage("Img_Unable", true);
                engine.Log.Error("No connection to the internet detected!!!");
                yield break;
            }

            MenuController.EnableImage("Img_Download", true);
            first = true;
        }
        else if (flag == "Yes")
        {
            first = false;
        }
        else
        {
            yield break;
        }

        var file = assetBundle + PackSuffix;
        yield return engine.AssetBundles.WaitForFile(file);
        var template = engine.AssetBundles.GetFinishedFile(file)?.LoadTemplate(asset);
        if (template is null)
        {
            // A failed download or a flagged pack that is not cached: the flag stays, the next opening tries again.
            engine.Log.Error($"AssetBundleUtils - GetAssetBundle: the pack {file} is not available.");
            StageGUIUtils.EnableVectorImage("Img_Unable", true);
            yield break;
        }

        engine.Instantiate(template);
        if (first)
        {
            engine.Log.Info("Enter");
            engine.Prefs.SetString(augPiecePref, "Yes");
            MenuController.EnableImage("Img_Download", false);
        }

        action?.Invoke();
    }

    public static Routine getNestedAsset(Behaviour host, string assetBundle, string asset)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.StartRoutine(eGetNestedAssets(assetBundle, asset));
    }

    public static IEnumerator eGetNestedAssets(string assetBundle, string asset)
    {
        var engine = Engine.Current;
        if (engine.AssetBundles.GetFinishedFile(assetBundle + PackSuffix)?.LoadTemplate(asset) is { } template)
        {
            engine.Instantiate(template);
        }

        yield return null;
    }
}
