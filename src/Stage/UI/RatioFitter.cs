using System.Numerics;
using Stage.Core;

namespace Stage.UI;

/// <summary>
/// Keeps a rectangle at an aspect ratio (width over height) by resizing it as its <see cref="Mode"/> says. The
/// event system applies fitters every frame before it hit-tests; <see cref="Apply"/> does it at once.
/// </summary>
public sealed class RatioFitter : Behaviour
{
    public RatioFitMode Mode { get; set; } = RatioFitMode.None;

    public float AspectRatio { get; set; } = 1f;

    public void Apply()
    {
        var aspect = AspectRatio;
        if (Mode == RatioFitMode.None || !(aspect > 0f) || !float.IsFinite(aspect) || SceneObject.GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        switch (Mode)
        {
            case RatioFitMode.HeightFromWidth:
                rt.SetSizeWithCurrentAnchors(1, rt.Size.X / aspect);
                break;
            case RatioFitMode.WidthFromHeight:
                rt.SetSizeWithCurrentAnchors(0, rt.Size.Y * aspect);
                break;
            default:
                FitParent(rt, aspect, envelope: Mode == RatioFitMode.CoverParent);
                break;
        }
    }

    private static void FitParent(RectTransform rt, float aspect, bool envelope)
    {
        var parent = rt.ParentRect?.Size ?? Vector2.Zero;
        if (parent.X <= 0f || parent.Y <= 0f)
        {
            return;
        }

        var wide = aspect > parent.X / parent.Y;
        var size = wide != envelope ? new Vector2(parent.X, parent.X / aspect) : new Vector2(parent.Y * aspect, parent.Y);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = size - parent;
    }
}
