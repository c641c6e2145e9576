using Stage.Resources;

namespace Stage.UI;

/// <summary>A raster picture in the UI: a sprite (or a plain colour block without one) tinted by its colour.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>The shown part of a filled image, 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _fillAmount;
    }

    /// <summary>When on, the sprite keeps its own aspect inside the rectangle (centred) instead of stretching.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>The part of the rectangle the sprite covers, in local space (before any fill).</summary>
    public Rect DrawRect
    {
        get
        {
            var r = RectTransform.Rect;
            if (!PreserveAspect || Sprite is not { } s || r.width <= 0 || r.height <= 0)
            {
                return r;
            }

            var spriteAspect = s.Rect.width / s.Rect.height;
            if (spriteAspect > r.width / r.height)
            {
                var h = r.width / spriteAspect;
                return new Rect(r.x, r.y + ((r.height - h) / 2f), r.width, h);
            }

            var w = r.height * spriteAspect;
            return new Rect(r.x + ((r.width - w) / 2f), r.y, w, r.height);
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size (in canvas units).</summary>
    public void SetNativeSize()
    {
        if (Sprite is not { } s)
        {
            return;
        }

        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new System.Numerics.Vector2(s.Rect.width, s.Rect.height);
    }
}
