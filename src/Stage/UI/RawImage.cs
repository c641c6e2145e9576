using Stage.Resources;

namespace Stage.UI;

/// <summary>A texture shown as it is, for pictures made at run time: the camera preview, film frames.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0 to 1 texture coordinates (from the top-left).</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);
}
