namespace Stage.Vector.Tests;

internal static class Svgs
{
    /// <summary>A picture of the given size (user units) with a red rectangle on a transparent field.</summary>
    public static string RedRect(float width, float height, float x, float y, float w, float h) =>
        FormattableString.Invariant($"""
            <svg xmlns="http://www.w3.org/2000/svg" width="{width}" height="{height}" viewBox="0 0 {width} {height}">
              <rect x="{x}" y="{y}" width="{w}" height="{h}" fill="#ff0000"/>
            </svg>
            """);
}
