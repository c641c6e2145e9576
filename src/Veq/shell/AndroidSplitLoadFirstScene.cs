using System.Collections;
using Stage.App;
using Stage.Routines;

namespace Veq.Shell;

/// <summary>
/// The first scene's bootstrap: on a phone running from an expansion file it copies the tracking dataset out of
/// the streaming assets into persistent data (every run, so the copy matches the installed app), waits 1 s and
/// loads the loading scene; on every other platform it loads the loading scene on its first frame.
/// </summary>
public sealed class AndroidSplitLoadFirstScene : Behaviour
{
    private readonly string nextScene = VeqSettings.LoadingScene;

    private readonly string[] paths =
    [
        VeqSettings.Current.Dataset.FolderName + "/" + VeqSettings.Current.Dataset.DataFile,
        VeqSettings.Current.Dataset.FolderName + "/" + VeqSettings.Current.Dataset.DescriptionFile,
    ];

    private bool obbisok;

    private bool loading;

    public void StartApp()
    {
        loading = true;
        Engine.Scenes.LoadSceneAsync(nextScene);
    }

    public IEnumerator CheckSetUp()
    {
        foreach (var path in paths)
        {
            yield return StartRoutine(PullStreamingAssetFromObb(path));
        }

        yield return new WaitForSeconds(1f);
        StartApp();
    }

    public IEnumerator PullStreamingAssetFromObb(string sapath)
    {
        var app = Engine.Application;
        var url = app.StreamingAssetsPath + "/" + sapath;
        var read = Task.Run(() => StreamingAssets.Read(app, sapath));
        while (!read.IsCompleted)
        {
            yield return null;
        }

        var (bytes, error) = read.Result;
        if (error is not null)
        {
            Engine.Log.Error("Error unpacking:" + error + " path: " + url);
            yield break;
        }

        Engine.Log.Info("Extracting " + sapath + " to Persistant Data");
        var target = app.PersistentDataPath + "/" + sapath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"AndroidSplitLoadFirstScene - PullStreamingAssetFromObb: cannot write {target}: {e.Message}");
            yield break;
        }

        yield return null;
    }

    protected override void Update()
    {
        var app = Engine.Application;
        if (app.Platform != AppPlatform.Phone)
        {
            if (!loading)
            {
                StartApp();
            }

            return;
        }

        if (RunsFromExpansionFile(app) && !obbisok)
        {
            StartRoutine(CheckSetUp());
            obbisok = true;
        }
    }

    private static bool RunsFromExpansionFile(AppInfo app) =>
        app.RunsFromExpansionFile || app.DataPath.Contains(".obb", StringComparison.Ordinal);
}
