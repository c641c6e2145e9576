namespace Stage.Desktop.Fonts;

using RlFont = Raylib_cs.Font;

/// <summary>
/// A loaded font at one raster size, with the spacing Raylib adds between characters (none for a TrueType font,
/// a tenth of the size for the built-in one). Advances are read once per character and kept.
/// </summary>
public sealed class FontFace
{
    private readonly Dictionary<int, float> _advances = new();

    internal FontFace(RlFont font, bool isFallback)
    {
        Font = font;
        IsFallback = isFallback;
    }

    public RlFont Font { get; }

    /// <summary>True for Raylib's built-in font, used when the bundled one could not be loaded.</summary>
    public bool IsFallback { get; }

    public int BaseSize => Font.BaseSize;

    /// <summary>The gap Raylib puts after each character at a pixel size.</summary>
    public float Spacing(float pixelSize) => IsFallback ? pixelSize / 10f : 0f;

    /// <summary>How far a character moves the pen at a pixel size, spacing included, as Raylib draws it.</summary>
    public float Advance(int codepoint, float pixelSize)
    {
        if (!_advances.TryGetValue(codepoint, out var advance))
        {
            advance = ReadAdvance(codepoint);
            _advances[codepoint] = advance;
        }

        return (advance * pixelSize / Math.Max(1, BaseSize)) + Spacing(pixelSize);
    }

    /// <summary>True when the font has a glyph of its own for the character (not the stand-in for missing ones).</summary>
    public unsafe bool HasGlyph(int codepoint)
    {
        for (var i = 0; i < Font.GlyphCount; i++)
        {
            if (Font.Glyphs[i].Value == codepoint)
            {
                return true;
            }
        }

        return false;
    }

    private unsafe float ReadAdvance(int codepoint)
    {
        var index = Raylib_cs.Raylib.GetGlyphIndex(Font, codepoint);
        var glyph = Font.Glyphs[index];
        return glyph.AdvanceX != 0 ? glyph.AdvanceX : Font.Recs[index].Width;
    }
}
