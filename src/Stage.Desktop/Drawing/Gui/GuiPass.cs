/*
 * Turns the engine's list of GUI commands into Raylib rectangles and text, in list order, so later
 * commands cover earlier ones. Draw picks the shapes for each command kind, and every rectangle
 * goes through Fill, which drops empty or fully transparent ones. Text goes through Label, which
 * measures and places each line itself. The pass only reads the commands and keeps no state
 * between frames beyond its fonts and its look.
 */
using System.Numerics;
using Raylib_cs;
using Stage.Desktop.Fonts;
using Color = Stage.Core.Color;
using Stage.Gui;
using Stage.Resources;

namespace Stage.Desktop.Drawing.Gui;

/// <summary>
/// Draws the GUI pass's draw list over everything: areas and groups as translucent panels, labels, buttons with hot
/// and active shades, toggles as a box with a check, sliders as a track with a thumb. It must run after the engine's
/// GUI pass has filled the list this frame (the host draws it after <see cref="Engine.RunGuiPass"/>).
/// </summary>
public sealed class GuiPass : IDrawPass
{
    public const string PassName = "gui";

    private readonly FontLibrary _fonts;

    public GuiPass(FontLibrary fonts) => _fonts = fonts;

    public string Name => PassName;

    public GuiLook Look { get; set; } = new();

    public void Draw(DrawContext context)
    {
        var gui = context.Engine.Gui;
        var commands = gui.Commands;
        if (commands.Count == 0)
        {
            return;
        }

        var style = gui.Style;
        var look = Look;
        // Depth values left by earlier drawing could otherwise reject these flat shapes. The test
        // is still off when this method returns.
        Rlgl.DisableDepthTest();
        foreach (var c in commands)
        {
            var r = c.Rect;
            switch (c.Kind)
            {
                case GuiCommandKind.Area:
                    Fill(r, look.Area);
                    break;
                case GuiCommandKind.Group:
                    Fill(r, look.Group);
                    break;
                case GuiCommandKind.Label:
                    Label(c.Text, r, style, centred: false);
                    break;
                case GuiCommandKind.Button:
                    Fill(r, look.For(c));
                    Label(c.Text, r, style, centred: true);
                    break;
                case GuiCommandKind.Toggle:
                    // The box shrinks to fit a low row and is centred vertically: a ToggleBox of
                    // 20 in a row 30 high gives a box of 20, set 5 down, with a check of 10 inside
                    // an inset of 5.
                    var box = Math.Min(style.ToggleBox, r.height);
                    var boxRect = new Rect(r.x, r.y + ((r.height - box) / 2f), box, box);
                    Fill(boxRect, look.For(c));
                    if (c.Value >= 0.5f)
                    {
                        var inset = box / 4f;
                        Fill(new Rect(boxRect.x + inset, boxRect.y + inset, box - (2 * inset), box - (2 * inset)), look.Check);
                    }

                    // The text starts after the full ToggleBox, not the shrunken box, so labels
                    // line up across rows of different heights. The width stops at 0 for rows
                    // narrower than the box.
                    Label(c.Text, new Rect(r.x + style.ToggleBox, r.y, Math.Max(0, r.width - style.ToggleBox), r.height), style, centred: false);
                    break;
                case GuiCommandKind.Slider:
                    Slider(c, r);
                    break;
            }
        }
    }

    /// <summary>Where a slider's thumb is across its track, 0 at the min end to 1 at the max end.</summary>
    public static float SliderFraction(float value, float min, float max) =>
        max == min ? 0f : Math.Clamp((value - min) / (max - min), 0f, 1f);

    private static void Fill(Rect r, Color c)
    {
        if (r.width > 0 && r.height > 0 && c.a > 0)
        {
            Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), RaylibColors.From(c));
        }
    }

    private void Slider(GuiCommand c, Rect r)
    {
        var look = Look;
        var track = Math.Max(2f, r.height / 5f);
        Fill(new Rect(r.x, r.y + ((r.height - track) / 2f), r.width, track), look.Control);
        // Capped at the track's width so that the travel below cannot turn negative.
        var thumb = Math.Min(look.ThumbWidth, r.width);
        // The thumb travels the width less its own size, so it stays inside the track at both
        // ends: width 200, thumb 10 and fraction 0.25 put it 47.5 from the left.
        var x = r.x + ((r.width - thumb) * SliderFraction(c.Value, c.Min, c.Max));
        Fill(new Rect(x, r.y, thumb, r.height), c.Active ? look.ControlActive : c.Hot ? look.ControlHot : look.Check with { a = 0.8f });
    }

    /// <summary>
    /// Lines run down from the top of the rectangle and are neither wrapped nor clipped. The
    /// rectangle's width matters only for centring, where a line that is too wide overhangs both
    /// sides equally.
    /// </summary>
    private void Label(string text, Rect r, GuiStyle style, bool centred)
    {
        if (string.IsNullOrEmpty(text) || r.height <= 0)
        {
            return;
        }

        var size = style.LineHeight * Look.TextScale;
        var face = _fonts.Get(false, false, size);
        var lines = text.Split('\n');
        var lineHeight = style.LineHeight;
        for (var i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            var width = 0f;
            // Going by rune counts a surrogate pair as one character, where going by char would
            // look up two halves.
            foreach (var rune in line.EnumerateRunes())
            {
                width += face.Advance(rune.Value, size);
            }

            var x = centred ? r.x + ((r.width - width) / 2f) : r.x + style.Padding;
            // Centres the glyphs within their line: a line height of 20 at scale 0.7 gives size
            // 14, so the first line sits 3 down and the second 23.
            var y = r.y + (i * lineHeight) + ((lineHeight - size) / 2f);
            // Centring can give fractional positions, and rounding to whole pixels keeps the
            // glyphs from being smeared across neighbours.
            Raylib.DrawTextEx(face.Font, line, new Vector2(MathF.Round(x), MathF.Round(y)), size, face.Spacing(size), RaylibColors.From(Look.Text));
        }
    }
}
