using System.Numerics;
using Raylib_cs;
using Stage.Desktop.Fonts;
using Stage.Resources;
using Stage.UI;
using Color = Stage.Core.Color;

namespace Stage.Desktop.Drawing.Ui;

/// <summary>Draws a label's runs in its rectangle on the screen, turned and scaled as the rectangle is.</summary>
internal sealed class UiTextDrawer
{
    private readonly FontLibrary _fonts;
    private readonly TextMeasure _measure;

    public UiTextDrawer(FontLibrary fonts)
    {
        _fonts = fonts;
        _measure = (cp, bold, italic, size) => _fonts.Get(bold, italic, size).Advance(cp, size);
    }

    public void Draw(Text text, QuadMap map, Rect rect)
    {
        var runs = text.Runs;
        if (runs.Count == 0)
        {
            return;
        }

        var scale = map.Scale;
        if (scale.X <= 0 || scale.Y <= 0)
        {
            return;
        }

        // Text is laid out in screen pixels, so the characters measured are the characters drawn.
        var segments = TextLayout.Lay(runs, scale.Y, rect.width * scale.X, rect.height * scale.Y, text.Wrap, text.Alignment, _measure);
        var tint = text.TintColor;
        var groupAlpha = CanvasGroup.EffectiveAlpha(text.SceneObject);
        var rotation = map.RotationDegrees;
        foreach (var s in segments)
        {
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
            Raylib.DrawTextPro(face.Font, s.Text, at, Vector2.Zero, rotation, s.PixelSize, face.Spacing(s.PixelSize), RaylibColors.From(c));
        }
    }
}
