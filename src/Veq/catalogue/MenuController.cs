using Stage;

namespace Veq.Catalogue;

/// <summary>The menu overlay's static operations that the shell and the trackers call.</summary>
public sealed class MenuController : Behaviour
{
    public static void ShowLoadingPanel(bool show)
    {
    }

    public static void ShowScanImage(bool show)
    {
    }

    public static void ShowTapActivateImage(bool show)
    {
    }

    public static void HideInfoGraphics()
    {
    }

    public static void EnablePanel(string panelName, bool enable)
    {
    }
}
