using System.Globalization;

namespace Stage.Resources;

/// <summary>An axis-aligned rectangle: the corner (x, y) and the size, in pixels or units as the user says.</summary>
public record struct Rect(float x, float y, float width, float height)
{
    public readonly float xMax => x + width;

    public readonly float yMax => y + height;

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})");
}
