using Stage.UI;
using Veq.Behaviours.Overlay;

namespace Veq.Catalogue;

// Stepping back one level with the keyboard, judged from what the overlay shows, so every road that opened a panel
// (a button, a script, a handler) closes the same way.
public sealed partial class MenuController
{
    /// <summary>
    /// Closes the one thing the overlay has open: the tutorial, else a sub-panel (back to the button page), else the
    /// contents panel. False when the bare camera view shows (or there is no overlay in this engine).
    /// </summary>
    public static bool CloseOpenPanel(Engine engine) =>
        self is { IsAlive: true } menu && menu.Engine == engine && menu.CloseOne();

    private bool CloseOne()
    {
        // The help film plays over its panel: closing it is the first step back.
        if (panelHelp?.GetComponent<HelpVideoPlayer>() is { IsOpen: true } film)
        {
            film.videoPanelDisable();
            return true;
        }

        if (MenuLines.Find("Pnl_Start")?.GetComponent<CanvasGroup>() is { Alpha: > 0f })
        {
            StartCloseButtonHandler();
            return true;
        }

        // Open, opening or still closing: anything but resting out of view below the screen.
        if (panelContent is not { IsAlive: true } content || Math.Abs(content.Transform.LocalPosition.Y - floatPanelContentsY) <= 1f)
        {
            return false;
        }

        // The back button is usable exactly while a sub-panel is in front of the button page.
        if (MenuLines.Find("Btn_Back")?.GetComponent<Button>() is { Interactable: true })
        {
            BackButtonHandler();
        }
        else
        {
            ShowContentsPanel(false);
        }

        return true;
    }
}
