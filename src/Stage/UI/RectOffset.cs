namespace Stage.UI;

/// <summary>Padding inside a rectangle's edges, in canvas units.</summary>
public sealed class RectOffset
{
    public float Left { get; set; }

    public float Right { get; set; }

    public float Top { get; set; }

    public float Bottom { get; set; }

    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}
