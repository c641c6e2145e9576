/*
 * Turns each label's runs into positioned segments and hands them to Raylib one by one. Draw takes
 * the pixel scale from the QuadMap, gets a layout from Lay, then places, colours and draws each
 * segment. Lay keeps one layout per label and rebuilds it when an input it compares has changed.
 * Segments and their UTF-8 bytes are built together and share an index, so they must be replaced
 * together.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;
using Stage.Desktop.Fonts;
using Stage.Resources;
using Stage.UI;
using Color = Stage.Core.Color;

namespace Stage.Desktop.Drawing.Ui;

/// <summary>
/// Draws a label's runs in its rectangle on the screen, turned and scaled as the rectangle is. A label's layout
/// (and each piece's bytes for the native call) is kept until its runs, scale or box change, so a label that stays
/// as it is costs no allocation a frame.
/// </summary>
internal sealed class UiTextDrawer
{
    private readonly FontLibrary _fonts;
    private readonly TextMeasure _measure;
    /// <summary>
    /// Keys are held weakly and matched by reference, so a cached layout does not keep its label
    /// alive.
    /// </summary>
    private readonly ConditionalWeakTable<Text, Laid> _laid = new();

    public UiTextDrawer(FontLibrary fonts)
    {
        _fonts = fonts;
        // Measures with the same font lookup Draw uses, so advances match the face drawn.
        _measure = (cp, bold, italic, size) => _fonts.Get(bold, italic, size).Advance(cp, size);
    }

    public unsafe void Draw(Text text, QuadMap map, Rect rect)
    {
        var runs = text.Runs;
        if (runs.Count == 0)
        {
            return;
        }

        // A box 100 units wide at scale 2 is laid out 200 pixels wide; the y scale alone sizes the
        // text.
        var scale = map.Scale;
        if (scale.X <= 0 || scale.Y <= 0)
        {
            return;
        }

        // Text is laid out in screen pixels, so the characters measured are the characters drawn.
        var laid = Lay(text, runs, scale.Y, rect.width * scale.X, rect.height * scale.Y);
        var segments = laid.Segments;
        // Tint and group alpha are read on each draw and are not part of the layout key, so a fade
        // causes no new layout.
        var tint = text.TintColor;
        var groupAlpha = CanvasGroup.EffectiveAlpha(text.SceneObject);
        var rotation = map.RotationDegrees;
        for (var i = 0; i < segments.Count; i++)
        {
            var s = segments[i];
            if (s.Text.Length == 0)
            {
                continue;
            }

            var run = runs[s.Run];
            var c = new Color(run.Color.r * tint.r, run.Color.g * tint.g, run.Color.b * tint.b, run.Color.a * tint.a * groupAlpha);
            if (c.a <= 0f)
            {
                continue;
            }

            var face = _fonts.Get(run.Bold, run.Italic, s.PixelSize);
            var at = map.TextPoint(new Vector2(s.X, s.Y));
            // Pinned because the native call reads through a raw pointer, which the garbage
            // collector must not move.
            fixed (byte* utf8 = laid.Utf8[i])
            {
                Raylib.DrawTextPro(face.Font, (sbyte*)utf8, at, Vector2.Zero, rotation, s.PixelSize, face.Spacing(s.PixelSize), RaylibColors.From(c));
            }
        }
    }

    private Laid Lay(Text text, IReadOnlyList<TextRun> runs, float scale, float width, float height)
    {
        var laid = _laid.GetOrCreateValue(text);
        // Runs are compared by reference, not content: a new list triggers a layout, an edit
        // inside the same list does not.
        if (!ReferenceEquals(laid.Runs, runs) || laid.Scale != scale || laid.Width != width || laid.Height != height
            || laid.Wrap != text.Wrap || laid.Alignment != text.Alignment)
        {
            laid.Runs = runs;
            (laid.Scale, laid.Width, laid.Height, laid.Wrap, laid.Alignment) = (scale, width, height, text.Wrap, text.Alignment);
            laid.Segments = TextLayout.Lay(runs, scale, width, height, text.Wrap, text.Alignment, _measure);
            laid.Utf8 = [.. laid.Segments.Select(s => NullTerminated(s.Text))];
        }

        return laid;
    }

    private static byte[] NullTerminated(string text)
    {
        // The extra byte stays zero and ends the C string: "é" encodes to two bytes, so the array
        // has three.
        var bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    private sealed class Laid
    {
        public IReadOnlyList<TextRun>? Runs { get; set; }

        public float Scale { get; set; }

        public float Width { get; set; }

        public float Height { get; set; }

        public bool Wrap { get; set; }

        public BoxAlignment Alignment { get; set; }

        public List<TextSegment> Segments { get; set; } = [];

        public byte[][] Utf8 { get; set; } = [];
    }
}
