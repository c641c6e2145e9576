using System.Numerics;
using Stage.Tweening;
using Stage.UI;

namespace Veq.Catalogue;

// A window can change size (full screen, a resize): the panels' resting places were measured on the canvas as it
// was, so they follow its new size. Without this, sub-panels parked at the old width show beside the view.
public sealed partial class MenuController
{
    private readonly List<StaleSlide> staleSlides = new();
    private Vector2? laidOutFor;

    protected override void LateUpdate()
    {
        if (CanvasVEQ?.GetComponent<Canvas>() is not { } canvas)
        {
            return;
        }

        var size = canvas.CanvasSize;
        if (laidOutFor is not { } before || before.X <= 0f || before.Y <= 0f)
        {
            laidOutFor = size;
            return;
        }

        if (size != before)
        {
            laidOutFor = size;
            FollowCanvas(size.X / before.X, size.Y / before.Y);
        }

        FinishStaleSlides();
    }

    /// <summary>Scales every resting place and every panel's place along its slide by the canvas's change.</summary>
    private void FollowCanvas(float sx, float sy)
    {
        floatHiddenPanelsX *= sx;
        floatPanelContentsY *= sy;
        foreach (var panel in (SceneObject?[])[panelContentBtns, panelHelp, panelMedia, panelAbout, panelThanks, pvMainButtons])
        {
            Rescale(panel, TweenAxis.X, sx);
        }

        Rescale(panelContent, TweenAxis.Y, sy);
    }

    private void Rescale(SceneObject? panel, TweenAxis axis, float factor)
    {
        if (panel is not { IsAlive: true })
        {
            return;
        }

        Scale(panel, axis, factor);

        // A slide under way still heads for the old place; it is moved on when it ends there.
        if (Engine.Tweens.TweensOf(panel).Count > 0)
        {
            staleSlides.Add(new StaleSlide(panel, axis, factor));
        }
    }

    private void FinishStaleSlides()
    {
        for (var i = staleSlides.Count - 1; i >= 0; i--)
        {
            var s = staleSlides[i];
            if (!s.Panel.IsAlive)
            {
                staleSlides.RemoveAt(i);
            }
            else if (Engine.Tweens.TweensOf(s.Panel).Count == 0)
            {
                Scale(s.Panel, s.Axis, s.Factor);
                staleSlides.RemoveAt(i);
            }
        }
    }

    private static void Scale(SceneObject panel, TweenAxis axis, float factor)
    {
        var p = panel.Transform.LocalPosition;
        panel.Transform.LocalPosition = axis == TweenAxis.X ? p with { X = p.X * factor } : p with { Y = p.Y * factor };
    }

    private readonly record struct StaleSlide(SceneObject Panel, TweenAxis Axis, float Factor);
}
