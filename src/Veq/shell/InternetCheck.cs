/*
 * Start hands the sequence to the Check routine, which hides the graphics, waits for the probe
 * download, passes its bytes to a file write and then branches on CheckConnection's result alone.
 * Success plays the logo animations and schedules the scene load by method name; failure shows the
 * connection image and ends the routine without a retry. The static helpers look objects up by
 * name through Engine.Current, so they need no instance.
 */
using System.Collections;
using Stage.UI;
using Stage.Web;
using VEQ_Utilities;

namespace Veq.Shell;

/// <summary>
/// The intro with a connectivity check: hides the intro graphics, fetches the intro's probe file from the content
/// server, checks the maker's web site (blocking, up to 5 s), then plays the logo intro and moves on to the loading
/// scene; without a connection it shows "Img_Connection" and stays.
/// </summary>
public sealed class InternetCheck : Behaviour
{
    public const string ProbePath = "/InternetCheck/IntenetCheck.txt";

    /// <summary>
    /// Seconds from starting the logo animations to loading the next scene; a longer animation
    /// needs a larger value.
    /// </summary>
    public float loadingWaitTime = 3f;

    public static void ShowObject(string obj, bool children, bool show)
    {
        var engine = Engine.Current;
        var found = engine.Find(obj);
        if (found is null)
        {
            engine.Log.Error("ShowObject: Game Object field is empty!!!");
            return;
        }

        if (children)
        {
            // Only the renderers' Enabled flags change; the objects' active state is left alone.
            foreach (var r in found.GetComponentsInChildren<Renderer>())
            {
                r.Enabled = show;
            }

            engine.Log.Info("ShowObject: Child are being shown/hidden from object " + found.Name + ".");
        }
        else
        {
            if (found.GetComponent<Renderer>() is { } r)
            {
                r.Enabled = show;
            }

            engine.Log.Info("ShowObject: " + found.Name + " is being shown/hidden.");
        }
    }

    public static void EnableImage(string obj, bool enable)
    {
        var engine = Engine.Current;
        // One pattern covers both a missing object and an object without an Image; either one logs
        // the error below.
        if (engine.Find(obj)?.GetComponent<Image>() is { } image)
        {
            ImageSwitch.Enable(image, enable);
        }
        else
        {
            engine.Log.Error($"InternetCheck - EnableImage: {obj} has no image to switch.");
        }
    }

    public bool CheckConnection(string URL) => Main.Check(URL);

    public void LoadLoadingScene() => Engine.Scenes.LoadScene(VeqSettings.LoadingScene);

    protected override void Start() => StartRoutine(Check());

    private IEnumerator Check()
    {
        ShowObject("VEQ_Intro", true, false);
        EnableImage("Img_Connection", false);
        var settings = VeqSettings.Current;
        var request = WebRequest.Get(settings.ContentPath(ProbePath)).Send();
        yield return request;
        var file = Path.Combine(Engine.Application.PersistentDataPath, Main.ProbeFile);
        ProbeFiles.Write(Engine.Log, file, request.Bytes);
        // This call blocks the routine, so the intro and connection image are switched off before
        // the yield above.
        if (CheckConnection(settings.SiteBase + "/"))
        {
            ShowObject("VEQ_Intro", true, true);
            AnimationUtils.PlayAnimation("VEQ_Logo_02", "Start", false, "Default");
            AnimationUtils.PlayAnimation("VEQ_Logo_FullText", "Take 001", false, "Default");
            ProbeFiles.Delete(Engine.Log, file);
            Invoke(nameof(LoadLoadingScene), loadingWaitTime);
        }
        else
        {
            EnableImage("Img_Connection", true);
            Engine.Log.Info("No Internet");
        }
    }
}
