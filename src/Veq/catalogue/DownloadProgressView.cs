using Stage.UI;

namespace Veq.Catalogue;

/// <summary>
/// The bar that fills with a download's bytes: a horizontally filled plain image. The download notice has none in
/// the overlay, so one is added along its bottom edge the first time it is needed; a list cell brings its own.
/// </summary>
public static class DownloadProgressView
{
    public const string BarName = "Progress";

    private static readonly Color BarColor = new(0.36f, 0.75f, 0.64f, 1f);

    /// <summary>Fills the bar under the named notice; a missing notice is left to the notice's own operations to report.</summary>
    public static void Show(string notice, float fraction)
    {
        if (MenuLines.Find(notice) is not { } holder)
        {
            return;
        }

        Fill(Bar(holder), fraction);
    }

    /// <summary>Sets a bar image to the fraction, filling from the left.</summary>
    public static void Fill(Image? bar, float fraction)
    {
        if (bar is null || !bar.IsAlive)
        {
            return;
        }

        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = fraction;
    }

    private static Image Bar(SceneObject holder)
    {
        var existing = holder.Transform.Find(BarName);
        if (existing?.SceneObject.GetComponent<Image>() is { } found)
        {
            return found;
        }

        var bar = new SceneObject(holder.Engine, BarName, holder.Transform);
        var rect = bar.AddComponent<RectTransform>();
        rect.AnchorMin = new System.Numerics.Vector2(0.1f, 0f);
        rect.AnchorMax = new System.Numerics.Vector2(0.9f, 0f);
        rect.Pivot = new System.Numerics.Vector2(0.5f, 0f);
        rect.AnchoredPosition = new System.Numerics.Vector2(0f, -24f);
        rect.SizeDelta = new System.Numerics.Vector2(0f, 16f);
        var image = bar.AddComponent<Image>();
        image.Color = BarColor;
        image.RaycastTarget = false;
        image.FillAmount = 0f;
        return image;
    }
}
