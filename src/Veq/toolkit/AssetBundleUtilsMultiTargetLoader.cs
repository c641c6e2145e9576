using System.Collections;
using Stage.Content;
using Stage.Yaml;
using Veq.Catalogue;
using Veq.Shell;

namespace VEQ_Utilities;

/// <summary>
/// Loads one pack whose templates spread over four image targets: template i goes under the target named
/// <see cref="targetPrefix"/> + (i + 1), then the four handlers are set up and allowed to track. The flag is read
/// from the root's start-up snapshot, and the content list is left to pick the new flag up at the next scene load.
/// </summary>
public sealed class AssetBundleUtilsMultiTargetLoader : Behaviour
{
    public const int TargetCount = 4;

    /// <summary>The piece's title; its flag is title + " Downloaded".</summary>
    public string pieceTitle = "";

    public string assetBundle = "";

    /// <summary>The targets' scene names without their digit 1 to 4.</summary>
    public string targetPrefix = "";

    /// <summary>One template name per target, in target order.</summary>
    public List<string> assets = new();

    public string PrefsKey => pieceTitle + " Downloaded";

    protected override void Start() => StartRoutine(eLoad());

    public IEnumerator eLoad()
    {
        var handlers = new IAugmentedPiece?[TargetCount];
        for (var i = 0; i < TargetCount; i++)
        {
            var target = Engine.Find(targetPrefix + (i + 1));
            handlers[i] = target?.GetComponents<Component>().OfType<IAugmentedPiece>().FirstOrDefault();
            if (handlers[i] is null)
            {
                Engine.Log.Error($"AssetBundleUtilsMultiTargetLoader: {targetPrefix}{i + 1} has no piece handler; its part of {pieceTitle} stays empty.");
            }
        }

        var flag = Main.SnapshotFlag(pieceTitle);
        bool firstFetch;
        if (flag.Length == 0)
        {
            if (!Main.internetActive)
            {
                MenuController.EnableVectorImage("Img_Unable", true);
                Engine.Log.Error("No Internet!");
                yield break;
            }

            MenuController.HideInfoGraphics();
            MenuController.EnableImage("Img_Download", true);
            firstFetch = true;
        }
        else if (flag == "Yes")
        {
            MenuController.HideInfoGraphics();
            firstFetch = false;
        }
        else
        {
            yield break;
        }

        var file = AssetBundleUtils.PackFile(assetBundle);
        var download = AssetBundleUtils.Manager(Engine).WaitForFile(file);
        while (!download.IsDone)
        {
            if (firstFetch)
            {
                DownloadProgressView.Show("Img_Download", download.Progress);
            }

            yield return null;
        }

        if (firstFetch)
        {
            Engine.Log.Info($"{pieceTitle} downloaded");
        }

        if (download.State != BundleDownloadState.Finished)
        {
            Engine.Log.Error($"AssetBundleUtilsMultiTargetLoader: {file} is not available; {pieceTitle} will try again when it is opened next.");
            MenuController.EnableImage("Img_Download", false);
            MenuController.EnableVectorImage("Img_Unable", true);
            if (!firstFetch && !AssetBundleUtils.Manager(Engine).IsCached(file))
            {
                // As for one target: a "Yes" whose pack has left the cache is taken back.
                Engine.Prefs.DeleteKey(PrefsKey);
            }

            yield break;
        }

        var builds = new TemplateBuild?[Math.Min(assets.Count, TargetCount)];
        for (var i = 0; i < builds.Length; i++)
        {
            builds[i] = AssetBundleUtils.InstantiateInSteps(Engine, file, assets[i], SceneObject);
        }

        foreach (var build in builds)
        {
            if (build is { IsDone: false })
            {
                yield return build;
            }
        }

        for (var i = 0; i < builds.Length; i++)
        {
            if (builds[i]?.Result is not null)
            {
                Veq.Tracking.Pieces.PiecePlacement.HangUnder(assets[i] + "(Clone)", targetPrefix + (i + 1), Utilities.SetObjectParent);
            }
        }

        foreach (var handler in handlers)
        {
            handler?.InitAugmentedPiece();
        }

        if (firstFetch)
        {
            Engine.Prefs.SetString(PrefsKey, "Yes");
        }

        foreach (var handler in handlers)
        {
            if (handler is not null)
            {
                handler.AllowTracking = true;
            }
        }

        if (firstFetch)
        {
            MenuController.EnableImage("Img_Download", false);
        }
        else
        {
            Engine.Log.Info($"{pieceTitle} loaded from the cache");
        }

        yield return null;
    }
}
