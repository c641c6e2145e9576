using Stage.UI;

namespace VEQ_Utilities;

/// <summary>
/// Switches a raster image together with the graphics laid on it (a notice's caption, a download's progress bar).
/// A disabled image only stops drawing itself; graphics on the objects under it would stay on the screen.
/// </summary>
public static class ImageSwitch
{
    public static void Enable(Image image, bool enable)
    {
        ArgumentNullException.ThrowIfNull(image);
        foreach (var g in image.GetComponentsInChildren<Graphic>(includeInactive: true))
        {
            g.Enabled = enable;
        }
    }
}
