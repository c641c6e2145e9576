using System.Numerics;

namespace Stage.Resources;

/// <summary>
/// A 2D picture for sprite renderers and UI images: a rectangle of a texture (in pixels, from the texture's
/// top-left corner), a pivot (0 to 1 within the rectangle, default the centre) and the pixels per world unit.
/// </summary>
public sealed class Sprite
{
    public const float DefaultPixelsPerUnit = 100f;

    /// <summary>A sprite of the whole texture, pivot in the centre.</summary>
    public Sprite(Texture2D texture)
        : this(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), DefaultPixelsPerUnit)
    {
    }

    public Sprite(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.x < 0 || rect.y < 0 || rect.width <= 0 || rect.height <= 0 || rect.xMax > texture.Width || rect.yMax > texture.Height)
        {
            throw new ArgumentOutOfRangeException(nameof(rect), rect, $"The rectangle must lie inside the {texture.Width}x{texture.Height} texture.");
        }

        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(pixelsPerUnit);
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = texture.Name;
    }

    public string Name { get; set; }

    public Texture2D Texture { get; }

    /// <summary>The part of the texture shown, in pixels.</summary>
    public Rect Rect { get; }

    /// <summary>The sprite's origin as a fraction of the rectangle: (0, 0) top-left, (0.5, 0.5) the centre.</summary>
    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The size in world units.</summary>
    public Vector2 Size => new(Rect.width / PixelsPerUnit, Rect.height / PixelsPerUnit);

    /// <summary>Same as the constructor; the familiar name for captured pictures.</summary>
    public static Sprite Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit) =>
        new(texture, rect, pivot, pixelsPerUnit);

    public override string ToString() => $"{Name} {Rect}";
}
