/*
 * Tests text and immediate-mode controls by what reaches the screen, mostly by counting lit pixels
 * in a rectangle, since exact glyph shapes are no stable thing to compare. The drawing tests build
 * a UiCanvas over the shared window, add a label or panel, and take a picture with Capture. The
 * font tests ask a FontLibrary directly, once the host's own and once a separate one pointed at a
 * folder that does not exist. The work goes through WindowFixture.Do, and objects placed outside
 * the UiCanvas have to be destroyed by the test because the engine is shared.
 */
using Stage.Desktop.Fonts;
using Stage.Gui;
using Stage.Resources;
using Stage.UI;

namespace Stage.Desktop.Tests;

/// <summary>Labels with the bundled font, and the immediate-mode GUI drawn in the frame that built it.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextAndGuiDrawingTests
{
    private readonly WindowFixture _w;

    public TextAndGuiDrawingTests(WindowFixture w) => _w = w;

    [Fact]
    public void Bundled_font_has_real_glyphs_for_accented_latin()
    {
        _w.Do(() =>
        {
            var face = _w.Host.Fonts.Get(false, false, 20);
            Assert.False(face.IsFallback);
            // An equal count means no codepoint of the requested set was dropped while the font
            // was loaded.
            Assert.Equal(FontLibrary.CodepointCount, face.Font.GlyphCount);
            foreach (var rune in "Café Ünïcode ąčęłńőšűž".EnumerateRunes())
            {
                Assert.True(face.HasGlyph(rune.Value), $"no glyph for {rune}");
            }

            // A character outside the loaded set is not found, so the check above can fail.
            Assert.False(face.HasGlyph(0x4E00));
            Assert.False(_w.Host.Fonts.Get(true, true, 20).IsFallback);
        });
    }

    [Fact]
    public void Label_draws_its_text_inside_its_rect_and_accented_letters_differ_from_plain_ones()
    {
        _w.Do(() =>
        {
            using var ui = new UiCanvas(_w);
            var label = ui.Place("label", ui.Canvas, 20, 20, 200, 40).SceneObject.AddComponent<Text>();
            label.FontSize = 24;
            label.Content = "Café Ünïcode";
            var accented = ui.Capture();

            // Marks over capitals may rise a little above the line's top, as in any typeface.
            var inside = UiCanvas.Lit(accented, 16, 14, 224, 64);
            Assert.True(inside > 100, $"only {inside} lit pixels in the label");
            // The whole window holds as many lit pixels as the area around the label, so none were
            // drawn elsewhere.
            Assert.Equal(inside, UiCanvas.Lit(accented, 0, 0, 320, 240));

            // The same words without accents: the marks above the letters are the difference.
            label.Content = "Cafe Unicode";
            var plain = ui.Capture();
            // The margin of 20 pixels keeps the comparison from passing on a trifling difference
            // between the two pictures.
            Assert.True(UiCanvas.Lit(plain, 16, 14, 224, 64) < inside - 20);
        });
    }

    [Fact]
    public void Rich_text_runs_keep_their_colours_and_wrap_inside_the_rect()
    {
        _w.Do(() =>
        {
            using var ui = new UiCanvas(_w);
            var label = ui.Place("label", ui.Canvas, 20, 20, 120, 100).SceneObject.AddComponent<Text>();
            label.FontSize = 20;
            label.Content = "<color=#ff0000>red red red</color> <color=#00ff00>green green</color>";
            var shot = ui.Capture();

            static bool Red(Color c) => c.r > 0.5f && c.g < 0.2f;
            static bool Green(Color c) => c.g > 0.5f && c.r < 0.2f;
            // A line of size 20 is 23 pixels high, so the first line ends near y 43. The split at
            // 45 therefore separates the red line from the green text, which has to wrap because
            // the label is 120 wide.
            Assert.True(UiCanvas.Lit(shot, 20, 20, 140, 45, Red) > 30);
            Assert.Equal(0, UiCanvas.Lit(shot, 20, 20, 140, 45, Green));
            Assert.True(UiCanvas.Lit(shot, 20, 45, 140, 120, Green) > 30);
            // The label's right edge is at 20 + 120 = 140, so nothing may be lit from 141 on.
            Assert.Equal(0, UiCanvas.Lit(shot, 141, 0, 320, 240));
        });
    }

    [Fact]
    public void Missing_font_files_are_one_error_and_text_falls_back_to_the_built_in_font()
    {
        _w.Do(() =>
        {
            // A log of its own keeps the expected errors out of the shared engine's log and makes
            // the count below exact.
            using var log = new HeadlessHost();
            using var fonts = new FontLibrary(log.Engine.Log, Path.Combine(Path.GetTempPath(), "no-such-fonts-" + Guid.NewGuid().ToString("N")));
            var face = fonts.Get(false, false, 20);
            // Asking for the same missing file at another size must not add an error. Three
            // requests thus give two errors, one for the regular file and one for the bold.
            fonts.Get(false, false, 40);
            fonts.Get(true, false, 20);

            Assert.True(face.IsFallback);
            Assert.True(face.Advance('A', 20) > 0);
            var errors = log.LogLines.Where(l => l.StartsWith("error:", StringComparison.Ordinal)).ToList();
            Assert.Equal(2, errors.Count);
            Assert.Contains(FontLibrary.RegularFile, errors[0], StringComparison.Ordinal);
            Assert.Contains("built-in font", errors[0], StringComparison.Ordinal);
            Assert.Contains(FontLibrary.BoldFile, errors[1], StringComparison.Ordinal);
        });
    }

    [Fact]
    public void Gui_controls_are_drawn_where_this_frames_pass_put_them()
    {
        _w.Do(() =>
        {
            using var ui = new UiCanvas(_w);
            var panel = new SceneObject(_w.Engine, "gui").AddComponent<MovingGuiPanel>();
            var commands = new List<GuiCommand>();
            var frame = 0;
            var shot = ui.Capture(() =>
            {
                // The commands and the frame number are taken at the moment of the picture, so all
                // three describe the same frame. The list is appended to, so the Single calls
                // below would fail if two frames were recorded.
                commands.AddRange(_w.Engine.Gui.Commands);
                frame = panel.Frames;
            });
            // The panel is not under the test canvas, so disposing the canvas would leave it
            // drawing in later tests.
            EngineObject.Destroy(panel.SceneObject);

            var button = commands.Single(c => c.Kind == GuiCommandKind.Button).Rect;
            var on = commands.Single(c => c.Kind == GuiCommandKind.Toggle && c.Value == 1).Rect;
            var off = commands.Single(c => c.Kind == GuiCommandKind.Toggle && c.Value == 0).Rect;
            var slider = commands.Single(c => c.Kind == GuiCommandKind.Slider).Rect;

            // The area moves 10 pixels right every frame: drawn a frame late, it would cover the pixels left of it.
            Assert.Equal(frame * 10f, button.x);
            var look = _w.Host.Gui.Look;
            // The control's colour is blended over the area's, and that over the black background,
            // in the order they are painted.
            var buttonColour = Over(look.Control, Over(look.Area, Color.Black));
            UiCanvas.AssertNear(Color.Black, shot.GetPixel((int)button.x - 3, (int)button.y + 2));
            UiCanvas.AssertNear(buttonColour, shot.GetPixel((int)button.x + 2, (int)button.y + 2), 4f / 255f);
            Assert.True(UiCanvas.Lit(shot, (int)button.x, (int)button.y, (int)button.xMax, (int)button.yMax, c => c.r > 0.8f) > 10, "button text");

            // Check box centres: lit when on, the box colour when off.
            var box = _w.Engine.Gui.Style.ToggleBox;
            var onCentre = shot.GetPixel((int)(on.x + (box / 2)), (int)(on.y + (on.height / 2)));
            var offCentre = shot.GetPixel((int)(off.x + (box / 2)), (int)(off.y + (off.height / 2)));
            Assert.True(onCentre.r > 0.8f, $"on toggle shows {onCentre}");
            UiCanvas.AssertNear(buttonColour, offCentre, 4f / 255f);

            // Slider at 0.75: the thumb is three quarters along, not at the start.
            var y = (int)(slider.y + 2);
            // The thumb's left edge travels the slider's width less the thumb's own, and half a
            // thumb more gives its centre. With a width of 160 and a thumb of 10, say, that is 150
            // * 0.75 + 5 = 117.5 from the left. The value 7.5 in a range of 0 to 10 gives the
            // 0.75.
            var thumbX = (int)(slider.x + ((slider.width - look.ThumbWidth) * 0.75f) + (look.ThumbWidth / 2));
            Assert.True(shot.GetPixel(thumbX, y).r > 0.6f, "thumb");
            Assert.True(shot.GetPixel((int)slider.x + 2, y).r < 0.3f, "no thumb at the start");
        });
    }

    /// <summary>
    /// Blends by the top colour's alpha and treats the lower colour as opaque: red 1 at alpha 0.5
    /// over red 0 gives 0.5.
    /// </summary>
    private static Color Over(Color top, Color under) => new(
        (top.r * top.a) + (under.r * (1 - top.a)),
        (top.g * top.a) + (under.g * (1 - top.a)),
        (top.b * top.a) + (under.b * (1 - top.a)));

    private sealed class MovingGuiPanel : Behaviour
    {
        public int Frames { get; private set; }

        protected override void OnGUI()
        {
            // Counting before the area is placed makes x equal Frames * 10 for the pass just
            // built, which the test relies on when it reads Frames afterwards.
            Frames++;
            GUILayout.BeginArea(new Rect(Frames * 10f, 20, 160, 150));
            GUILayout.Button("Go");
            GUILayout.Toggle(true, "On");
            GUILayout.Toggle(false, "Off");
            GUILayout.HorizontalSlider(7.5f, 0f, 10f);
            GUILayout.EndArea();
        }
    }
}
