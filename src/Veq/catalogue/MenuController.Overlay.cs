using Stage.Tweening;
using Stage.UI;

namespace Veq.Catalogue;

// What handlers, loaders and the fetch switch on the overlay from any scene: the loading panel and the hints.
public sealed partial class MenuController
{
    private const string LoadingPanel = "Pnl_Loading";
    private const string LoadingIndicator = "VEQ_LI";
    private const string LoadingClip = "Take 001";

    /// <summary>Shows the loading panel with its indicator turning, or hides it and winds the indicator back.</summary>
    public static void ShowLoadingPanel(bool show)
    {
        // Before the menu exists (or after it is gone) there is no panel: one line, and the indicator is left alone.
        if (!TryEnablePanel(LoadingPanel, show))
        {
            MenuLines.Log.Info("Catching Null at ShowLoadingPlane");
            return;
        }

        if (show)
        {
            Utilities.PlayAnimation(LoadingIndicator, LoadingClip, false, "Loop");
        }
        else
        {
            Utilities.RewindAnimation(LoadingIndicator, LoadingClip, "Default");
        }
    }

    /// <summary>The scan hint in the middle of the screen.</summary>
    public static void ShowScanImage(bool show) => CatchingSwitch<Image>("Img_ScanStart", show, "Catching Null on ShowScanImage");

    public static void ShowTapActivateImage(bool show) =>
        CatchingSwitch<VectorImage>("Img_TapActivate", show, "Catching Null on ShowTapActiveImage");

    public static void ShowTapColor(bool show) => EnableVectorImage("Img_TapColor", show);

    public static void ShowTapColorMagic(bool show) => EnableVectorImage("Img_TapColorMagic", show);

    public static void ShowTapDrag(bool show) => EnableVectorImage("Img_TapDrag", show);

    /// <summary>Clears every hint: scan, tap to activate, tap colour, tap colour magic, tap and drag.</summary>
    public static void HideInfoGraphics()
    {
        ShowScanImage(false);
        ShowTapActivateImage(false);
        ShowTapColor(false);
        ShowTapColorMagic(false);
        ShowTapDrag(false);
    }

    /// <summary>
    /// "Left" nudges the main buttons aside and shows the vector image <paramref name="showImage"/> when the slide
    /// ends; "Center" brings them back and hides that image at once. Other directions do nothing.
    /// </summary>
    public static void AnimateMainButtons(string direction, string showImage)
    {
        if (direction is not ("Left" or "Center"))
        {
            return;
        }

        // A controller left from another engine (a finished run) is not the overlay of the loaded scenes.
        if (self is not { IsAlive: true } menu || menu.Engine != Engine.Current || menu.pvMainButtons is not { IsAlive: true } pivot)
        {
            MenuLines.Error(nameof(AnimateMainButtons), "Pv_Main_Buttons cannot be found!!! Check your spelling or if the object is in the scene.");
            return;
        }

        var tweens = menu.Engine.Tweens;
        if (direction == "Left")
        {
            menu.stringIntSVG = showImage;
            tweens.MoveAxisTo(pivot, TweenAxis.X, menu.floatHiddenPanelsX * -0.029f, 0.5f, local: true).OnComplete(() =>
            {
                EnableVectorImage(menu.stringIntSVG, true);
                menu.stringIntSVG = "";
            });
        }
        else
        {
            tweens.MoveAxisTo(pivot, TweenAxis.X, 0f, 0.5f, local: true);
            EnableVectorImage(showImage, false);
        }
    }

    /// <summary>Switches the named image; a missing object or image writes only the given line.</summary>
    private static void CatchingSwitch<T>(string name, bool show, string line)
        where T : Graphic
    {
        if (MenuLines.Find(name)?.GetComponent<T>() is { } image)
        {
            image.Enabled = show;
        }
        else
        {
            MenuLines.Log.Info(line);
        }
    }
}
