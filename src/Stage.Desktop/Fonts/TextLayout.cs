using System.Text;
using Stage.UI;

namespace Stage.Desktop.Fonts;

/// <summary>
/// Lays styled runs out in a box, in pixels: lines break at newlines and, when wrapping, at the last space that
/// keeps a line within the width (a word longer than the width breaks between characters). Runs of different sizes
/// on one line share a baseline. Lines are aligned in the box by the alignment; text taller or wider than the box
/// runs over it (clipping is the scroll view's business).
/// </summary>
public static class TextLayout
{
    /// <summary>Line height as a multiple of the largest pixel size on the line.</summary>
    public const float LineSpacing = 1.15f;

    /// <summary>The baseline's depth below a line's top, as a fraction of the pixel size (DejaVu's ascent).</summary>
    public const float Ascent = 0.8f;

    public static List<TextSegment> Lay(
        IReadOnlyList<TextRun> runs, float scale, float width, float height, bool wrap, BoxAlignment alignment, TextMeasure measure)
    {
        var chars = new List<Glyph>();
        for (var r = 0; r < runs.Count; r++)
        {
            var run = runs[r];
            var size = run.Size * scale;
            foreach (var rune in run.Text.EnumerateRunes())
            {
                var adv = rune.Value is '\n' or '\r' ? 0f : measure(rune.Value, run.Bold, run.Italic, size);
                chars.Add(new Glyph(rune, r, adv, size));
            }
        }

        var lines = BreakLines(chars, wrap ? width : float.PositiveInfinity);
        var (h, v) = Factors(alignment);
        var total = 0f;
        var fallbackSize = runs.Count > 0 ? runs[0].Size * scale : 0f;
        var heights = new float[lines.Count];
        for (var i = 0; i < lines.Count; i++)
        {
            var (start, end) = lines[i];
            var size = 0f;
            for (var c = start; c < end; c++)
            {
                size = Math.Max(size, chars[c].Size);
            }

            heights[i] = (size > 0 ? size : fallbackSize) * LineSpacing;
            fallbackSize = size > 0 ? size : fallbackSize;
            total += heights[i];
        }

        var segments = new List<TextSegment>();
        var y = (height - total) * v;
        var text = new StringBuilder();
        for (var i = 0; i < lines.Count; i++)
        {
            var (start, end) = lines[i];
            var visibleEnd = end;
            while (visibleEnd > start && Rune.IsWhiteSpace(chars[visibleEnd - 1].Rune))
            {
                visibleEnd--;
            }

            var lineWidth = 0f;
            for (var c = start; c < visibleEnd; c++)
            {
                lineWidth += chars[c].Advance;
            }

            var x = (width - lineWidth) * h;
            var baseline = y + (heights[i] / LineSpacing * Ascent);
            var c0 = start;
            while (c0 < visibleEnd)
            {
                var run = chars[c0].Run;
                var segX = x;
                text.Clear();
                var c1 = c0;
                for (; c1 < visibleEnd && chars[c1].Run == run; c1++)
                {
                    if (chars[c1].Rune.Value != '\r')
                    {
                        text.Append(chars[c1].Rune.ToString());
                    }

                    x += chars[c1].Advance;
                }

                var size = chars[c0].Size;
                segments.Add(new TextSegment(text.ToString(), run, segX, baseline - (size * Ascent), size));
                c0 = c1;
            }

            y += heights[i];
        }

        return segments;
    }

    /// <summary>Horizontal and vertical placement factors: 0 left/top, 0.5 centre, 1 right/bottom.</summary>
    public static (float Horizontal, float Vertical) Factors(BoxAlignment alignment)
    {
        var i = (int)alignment;
        return ((i % 3) / 2f, (i / 3) / 2f);
    }

    // Each line as [start, end) into the characters, the newline itself left out.
    private static List<(int Start, int End)> BreakLines(List<Glyph> chars, float width)
    {
        var lines = new List<(int, int)>();
        var lineStart = 0;
        var lineWidth = 0f;
        var lastSpace = -1;
        for (var i = 0; i < chars.Count; i++)
        {
            var g = chars[i];
            if (g.Rune.Value == '\n')
            {
                lines.Add((lineStart, i));
                lineStart = i + 1;
                lineWidth = 0f;
                lastSpace = -1;
                continue;
            }

            var isSpace = Rune.IsWhiteSpace(g.Rune);
            if (!isSpace && i > lineStart && lineWidth + g.Advance > width)
            {
                if (lastSpace >= lineStart)
                {
                    lines.Add((lineStart, lastSpace));
                    lineStart = lastSpace + 1;
                }
                else
                {
                    lines.Add((lineStart, i));
                    lineStart = i;
                }

                lastSpace = -1;
                lineWidth = 0f;
                for (var c = lineStart; c < i; c++)
                {
                    lineWidth += chars[c].Advance;
                }
            }

            if (isSpace)
            {
                lastSpace = i;
            }

            lineWidth += g.Advance;
        }

        lines.Add((lineStart, chars.Count));
        return lines;
    }

    private readonly record struct Glyph(Rune Rune, int Run, float Advance, float Size);
}
