using System.Numerics;
using Stage.Core;

namespace Stage.UI;

/// <summary>
/// Base of everything the UI draws. A graphic is drawn and hit when enabled on an active object;
/// <see cref="RaycastTarget"/> off makes touches go through it. What a renderer draws is
/// <see cref="EffectiveColor"/>: the colour times the tint of a control that uses it, with the canvas groups'
/// alpha multiplied in.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>When off, touches pass through this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour a control's transition lays over <see cref="Color"/> (normal, pressed, disabled...).</summary>
    public Color TintColor { get; set; } = Color.White;

    /// <summary>The object's rectangle, added on first use when the object has none.</summary>
    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>() ?? SceneObject.AddComponent<RectTransform>();

    public Canvas? Canvas => SceneObject.GetComponentInParent<Canvas>(includeInactive: true);

    /// <summary>The alpha of the colour, the tint and the canvas groups together.</summary>
    public float EffectiveAlpha => Color.a * TintColor.a * CanvasGroup.EffectiveAlpha(SceneObject);

    public Color EffectiveColor =>
        new(Color.r * TintColor.r, Color.g * TintColor.g, Color.b * TintColor.b, EffectiveAlpha);

    /// <summary>True when this graphic is drawn: enabled, on an active object, under a canvas.</summary>
    public bool IsDrawn => IsActiveAndEnabled && Canvas is { IsActiveAndEnabled: true };

    /// <summary>True when a touch at the screen point (pixels, top-left origin) hits this graphic's shape.</summary>
    public virtual bool HitsScreenPoint(Vector2 screen) => RectTransform.ContainsScreenPoint(screen);
}
