using System.Numerics;
using Stage.Core;

namespace Stage.UI;

/// <summary>
/// A screen-space overlay: the root of a UI tree drawn over the camera view. Canvases with a higher
/// <see cref="SortingOrder"/> are drawn over (and catch touches before) lower ones; at equal order the later
/// created is on top. Its scaler gives the scale factor: canvas units are screen pixels divided by it.
/// <para>
/// A root canvas places its own object so that world units are screen pixels, y up from the bottom-left corner
/// (so local positions below its children follow the canvas scale); <see cref="RectTransform"/> converts to the
/// screen's top-left, y-down pixels. A canvas below another canvas is only part of that one's tree.
/// </para>
/// </summary>
public sealed class Canvas : Behaviour
{
    public int SortingOrder { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>The scale factor in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The screen size the layout was made for, in <see cref="CanvasScaleMode.ScaleWithScreenSize"/>.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(800f, 600f);

    /// <summary>0 scales with the width, 1 with the height, between blends the two (on a log scale).</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>True when no canvas is above this one.</summary>
    public bool IsRootCanvas => Transform.Parent?.SceneObject.GetComponentInParent<Canvas>(includeInactive: true) is null;

    /// <summary>Screen pixels per canvas unit now.</summary>
    public float EffectiveScale
    {
        get
        {
            if (!IsRootCanvas)
            {
                return RootCanvas.EffectiveScale;
            }

            if (ScaleMode == CanvasScaleMode.ConstantPixelSize)
            {
                return ScaleFactor > 0f && float.IsFinite(ScaleFactor) ? ScaleFactor : 1f;
            }

            var app = Engine.Application;
            var rx = ReferenceResolution.X > 0 ? app.ScreenWidth / ReferenceResolution.X : 1f;
            var ry = ReferenceResolution.Y > 0 ? app.ScreenHeight / ReferenceResolution.Y : 1f;
            var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
            var log = (MathF.Log2(rx) * (1f - match)) + (MathF.Log2(ry) * match);
            return MathF.Pow(2f, log);
        }
    }

    /// <summary>The canvas's own size in canvas units: the screen divided by the scale.</summary>
    public Vector2 CanvasSize
    {
        get
        {
            var s = EffectiveScale;
            return new Vector2(Engine.Application.ScreenWidth / s, Engine.Application.ScreenHeight / s);
        }
    }

    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (!c.IsRootCanvas)
            {
                c = c.Transform.Parent!.SceneObject.GetComponentInParent<Canvas>(includeInactive: true)!;
            }

            return c;
        }
    }

    public RectTransform RectTransform => SceneObject.GetComponent<RectTransform>()!;

    /// <summary>Creation order, for canvases of equal sorting order.</summary>
    internal long Serial { get; set; }

    /// <summary>Puts the canvas object in screen space: centred, scaled, unrotated.</summary>
    internal void PlaceOnScreen()
    {
        if (!IsRootCanvas)
        {
            return;
        }

        var s = EffectiveScale;
        var app = Engine.Application;
        var t = Transform;
        var p = new Vector3(app.ScreenWidth / 2f, app.ScreenHeight / 2f, 0f);
        if (t.Parent is null)
        {
            t.LocalPosition = p;
            t.LocalRotation = Quaternion.Identity;
            t.LocalScale = new Vector3(s, s, 1f);
        }
        else
        {
            t.Position = p;
            t.Rotation = Quaternion.Identity;
            var ps = t.Parent.LossyScale;
            t.LocalScale = new Vector3(ps.X == 0 ? s : s / ps.X, ps.Y == 0 ? s : s / ps.Y, 1f);
        }
    }

    protected internal override void OnAttached()
    {
        if (SceneObject.GetComponent<RectTransform>() is null)
        {
            SceneObject.AddComponent<RectTransform>();
        }

        Engine.EventSystem.AddCanvas(this);
    }

    protected internal override void OnDetached() => Engine.EventSystem.RemoveCanvas(this);
}
