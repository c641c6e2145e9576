/*
 * Checks interface drawing by sampling pixels whose colours follow from simple arithmetic on the
 * placed rectangles. Each test makes a UiCanvas, which sets a black background, places blocks with
 * coordinates measured from the parent's top-left, and reads the frame that Capture returns. At
 * scale 1, units are pixels, so a child's screen position is the sum of its own offset and its
 * parents' offsets. Samples stand a little way from edges, so rounding there does not decide a
 * result. The engine and window are shared through the fixture, so changes outside the canvas have
 * to be undone by the test.
 */
using Stage.Resources;
using Stage.UI;
using Stage.Vector;

namespace Stage.Desktop.Tests;

/// <summary>Canvases drawn in the shared window and read back pixel by pixel.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiDrawingTests
{
    private readonly WindowFixture _w;

    public UiDrawingTests(WindowFixture w) => _w = w;

    // The same 80x60 pixel block at (40, 30) on the 320x240 window, under different canvas scales.
    [Theory]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 1f, 0f, 0f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 2f, 0f, 0f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 1f, 640f, 480f)]
    [InlineData(CanvasScaleMode.ScaleWithScreenSize, 1f, 1080f, 1920f)]
    public void Image_colour_fills_its_rect_on_the_screen_and_nothing_outside(CanvasScaleMode mode, float factor, float refW, float refH)
    {
        _w.Do(() =>
        {
            using var ui = new UiCanvas(_w, factor);
            ui.Canvas.ScaleMode = mode;
            ui.Canvas.ReferenceResolution = new System.Numerics.Vector2(refW, refH);
            ui.Canvas.MatchWidthOrHeight = 1f;
            // The scale is read after the mode, the reference size and the match are set, because
            // it depends on them. Dividing by it cancels it out: at scale 2 the block is placed at
            // (20, 15) with size 40 by 30, which again covers 80 by 60 pixels at (40, 30).
            var s = ui.Canvas.EffectiveScale;
            ui.Block("block", ui.Canvas, 40 / s, 30 / s, 80 / s, 60 / s, Color.Red);
            var shot = ui.Capture();

            // The block covers x 40 to 120 and y 30 to 90. These points are near its corners and
            // at its centre, and the next set lies about two pixels beyond each side, plus one far
            // away.
            foreach (var (x, y) in new[] { (41, 31), (118, 31), (80, 60), (41, 88), (118, 88) })
            {
                UiCanvas.AssertNear(Color.Red, shot.GetPixel(x, y));
            }

            foreach (var (x, y) in new[] { (38, 60), (122, 60), (80, 28), (80, 92), (200, 200) })
            {
                UiCanvas.AssertNear(Color.Black, shot.GetPixel(x, y));
            }
        });
    }

    [Theory]
    [InlineData(0.5f, 1f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.25f)]
    [InlineData(0f, 1f, 0f)]
    public void Canvas_group_alpha_blends_the_graphics_below_it_over_the_background(float outer, float inner, float expectedRed)
    {
        _w.Do(() =>
        {
            using var ui = new UiCanvas(_w);
            // The panel has no graphic of its own. It fills the window from (0, 0), so the box
            // keeps its screen position and merely inherits the panel's group.
            var panel = ui.Place("panel", ui.Canvas, 0, 0, 320, 240);
            panel.SceneObject.AddComponent<CanvasGroup>().Alpha = outer;
            var box = ui.Block("box", panel, 100, 100, 50, 50, Color.Red);
            box.SceneObject.AddComponent<CanvasGroup>().Alpha = inner;
            var shot = ui.Capture();

            // Nested alphas multiply, and over black the product is the red that remains: 0.5 *
            // 0.5 = 0.25.
            UiCanvas.AssertNear(new Color(expectedRed, 0, 0), shot.GetPixel(125, 125));
        });
    }

    [Fact]
    public void Disabled_graphics_inactive_objects_and_disabled_canvases_are_not_drawn()
    {
        _w.Do(() =>
        {
            using var ui = new UiCanvas(_w);
            // Three ways of being hidden are set side by side: a disabled graphic, an inactive
            // object, and an active child under an inactive parent.
            ui.Block("off", ui.Canvas, 10, 10, 40, 40, Color.Red).Enabled = false;
            ui.Block("hidden", ui.Canvas, 60, 10, 40, 40, Color.Red).SceneObject.SetActive(false);
            var parent = ui.Place("parent", ui.Canvas, 110, 10, 40, 40);
            ui.Block("under hidden", parent, 0, 0, 40, 40, Color.Red);
            parent.SceneObject.SetActive(false);
            ui.Block("shown", ui.Canvas, 160, 10, 40, 40, Color.Green);
            var shot = ui.Capture();

            // The area up to x 155 holds the three hidden blocks, the last of which ends at 150,
            // and stops before the visible one at 160.
            Assert.Equal(0, UiCanvas.Lit(shot, 0, 0, 155, 60));
            UiCanvas.AssertNear(Color.Green, shot.GetPixel(180, 30));

            // The green block was just seen on screen, so an empty picture now must come from
            // disabling the canvas.
            ui.Canvas.Enabled = false;
            Assert.Equal(0, UiCanvas.Lit(ui.Capture(), 0, 0, 320, 240));
        });
    }

    [Fact]
    public void Sprite_rect_and_raw_image_uv_rect_pick_their_part_of_the_texture_upright()
    {
        _w.Do(() =>
        {
            // A 4x2 texture: left half red over blue, right half green over white (rows top-down).
            var tex = new Texture2D(4, 2) { FilterMode = FilterMode.Point };
            for (var x = 0; x < 4; x++)
            {
                // Both rows and both halves differ in colour, so a flipped picture or the wrong
                // half shows up as a wrong colour.
                tex.SetPixel(x, 0, x < 2 ? Color.Red : Color.Green);
                tex.SetPixel(x, 1, x < 2 ? Color.Blue : Color.White);
            }

            using var ui = new UiCanvas(_w);
            var sprite = ui.Block("sprite", ui.Canvas, 20, 20, 60, 60, Color.White);
            // The sprite's rectangle is in texels, starting at column 2 for the right half,
            // whereas UvRect below is in fractions of the texture, with 0 to 0.5 for the left
            // half.
            sprite.Sprite = new Sprite(tex, new Rect(2, 0, 2, 2), new System.Numerics.Vector2(0.5f, 0.5f));
            var raw = ui.Place("raw", ui.Canvas, 120, 20, 60, 60).SceneObject.AddComponent<RawImage>();
            raw.Texture = tex;
            raw.UvRect = new Rect(0f, 0f, 0.5f, 1f);
            var shot = ui.Capture();

            // Both images span y 20 to 80, so y 30 falls in the texture's top row and y 70 in its
            // bottom row.
            UiCanvas.AssertNear(Color.Green, shot.GetPixel(50, 30));
            UiCanvas.AssertNear(Color.White, shot.GetPixel(50, 70));
            UiCanvas.AssertNear(Color.Red, shot.GetPixel(150, 30));
            UiCanvas.AssertNear(Color.Blue, shot.GetPixel(150, 70));
        });
    }

    /// <summary>
    /// The block covers 100 to 200 both ways. Horizontal fill grows from the left, so half ends at
    /// x 150; vertical fill grows from the bottom, so a quarter starts at y 175. Radial fill starts
    /// at the top and runs clockwise: a quarter shows the upper right, and three quarters leave out
    /// just the upper left.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, 0.5f, new[] { 110, 150 }, new[] { 190, 150 })]
    [InlineData(FillMethod.Vertical, 0.25f, new[] { 150, 185 }, new[] { 150, 150 })]
    [InlineData(FillMethod.Radial360, 0.25f, new[] { 180, 120 }, new[] { 120, 120 })]
    [InlineData(FillMethod.Radial360, 0.75f, new[] { 120, 180 }, new[] { 120, 120 })]
    public void Filled_image_shows_only_the_filled_part(FillMethod method, float amount, int[] inside, int[] outside)
    {
        _w.Do(() =>
        {
            using var ui = new UiCanvas(_w);
            var image = ui.Block("fill", ui.Canvas, 100, 100, 100, 100, Color.Green);
            image.Type = ImageType.Filled;
            image.FillMethod = method;
            image.FillAmount = amount;
            var shot = ui.Capture();

            UiCanvas.AssertNear(Color.Green, shot.GetPixel(inside[0], inside[1]));
            UiCanvas.AssertNear(Color.Black, shot.GetPixel(outside[0], outside[1]));
        });
    }

    [Fact]
    public void Rotated_rect_draws_turned_about_its_pivot()
    {
        _w.Do(() =>
        {
            using var ui = new UiCanvas(_w);
            var rt = ui.Place("bar", ui.Canvas, 110, 110, 100, 20);
            rt.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
            // Place measured from the top-left corner, so after the pivot moves to the middle the
            // position must name the middle: 110 + 50 = 160 across and 110 + 10 = 120 down,
            // negated because anchored y points up.
            rt.AnchoredPosition = new System.Numerics.Vector2(160, -120);
            rt.SceneObject.AddComponent<Image>().Color = Color.Red;
            rt.Transform.LocalRotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitZ, MathF.PI / 2f);
            var shot = ui.Capture();

            // Standing upright now: tall through (160, 120), narrow across.
            UiCanvas.AssertNear(Color.Red, shot.GetPixel(160, 80));
            UiCanvas.AssertNear(Color.Red, shot.GetPixel(160, 160));
            // This point was inside the bar before the turn, when it spanned x 110 to 210. Turned,
            // the bar spans x 150 to 170 and y 70 to 170.
            UiCanvas.AssertNear(Color.Black, shot.GetPixel(200, 120));
        });
    }

    [Fact]
    public void Scroll_view_clips_its_content_to_the_viewport_and_nested_views_clip_inside_it()
    {
        _w.Do(() =>
        {
            using var ui = new UiCanvas(_w);
            var view = ui.Place("view", ui.Canvas, 100, 60, 100, 80);
            var scroll = view.SceneObject.AddComponent<ScrollRect>();
            // The content lands at x 50 to 250 and y 40 to 240, past the view on all four sides,
            // so each edge of the view has something to clip.
            var content = ui.Place("content", view, -50, -20, 200, 200);
            scroll.Content = content;
            ui.Block("wide", content, 0, 0, 200, 200, Color.Green);

            // An inner view that reaches past the outer one on the right: its content shows only where both overlap.
            var inner = ui.Place("inner", content, 120, 40, 120, 40);
            var innerScroll = inner.SceneObject.AddComponent<ScrollRect>();
            var innerContent = ui.Place("inner content", inner, -20, 0, 200, 40);
            innerScroll.Content = innerContent;
            ui.Block("inner block", innerContent, 0, 0, 200, 40, Color.Red);
            var shot = ui.Capture();

            UiCanvas.AssertNear(Color.Green, shot.GetPixel(101, 61));
            UiCanvas.AssertNear(Color.Green, shot.GetPixel(198, 138));
            // The four strips surround the view's area of x 100 to 200 and y 60 to 140, and
            // together show that neither the green nor the red block leaks out.
            Assert.Equal(0, UiCanvas.Lit(shot, 0, 0, 320, 59));
            Assert.Equal(0, UiCanvas.Lit(shot, 0, 141, 320, 240));
            Assert.Equal(0, UiCanvas.Lit(shot, 0, 0, 99, 240));
            Assert.Equal(0, UiCanvas.Lit(shot, 201, 0, 320, 240));

            // Inner view spans x 170..290, y 80..120 on the screen; the outer one ends at x 200.
            UiCanvas.AssertNear(Color.Red, shot.GetPixel(185, 100));
            // The red block begins at x 150, because its content is shifted 20 left of the inner
            // view. Green at 165 therefore proves that the inner view clips on its left side.
            UiCanvas.AssertNear(Color.Green, shot.GetPixel(165, 100));
        });
    }

    [Fact]
    public void Content_placed_before_its_viewport_is_clipped_too_and_the_bar_handle_shows_its_share()
    {
        _w.Do(() =>
        {
            using var ui = new UiCanvas(_w);

            // The content comes first in the hierarchy, beside the view that clips it.
            var content = ui.Place("content", ui.Canvas, 100, 60, 100, 400);
            var view = ui.Place("view", ui.Canvas, 100, 60, 100, 80);
            var scroll = view.SceneObject.AddComponent<ScrollRect>();
            (scroll.Content, scroll.Horizontal) = (content, false);
            ui.Block("tall", content, 0, 0, 100, 400, Color.Green);
            var track = ui.Block("track", ui.Canvas, 210, 60, 10, 80, Color.Blue);
            var bar = track.SceneObject.AddComponent<Scrollbar>();
            // With this direction the top of the track stands for the start of the content, which
            // is why the handle is expected at the top.
            bar.Direction = ScrollbarDirection.BottomToTop;
            var handle = ui.Block("handle", track, 0, 0, 10, 10, Color.Red);
            // The anchors span the whole track and the size delta is zero, so the handle's extent
            // comes from its anchors alone.
            handle.RectTransform.AnchorMin = System.Numerics.Vector2.Zero;
            handle.RectTransform.AnchorMax = System.Numerics.Vector2.One;
            (handle.RectTransform.SizeDelta, handle.RectTransform.AnchoredPosition) = (System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
            bar.Handle = handle.RectTransform;
            scroll.VerticalScrollbar = bar;
            // The view is switched off and on after the content and the bar are assigned, so it
            // becomes enabled with both in place.
            scroll.Enabled = false;
            scroll.Enabled = true;
            var shot = ui.Capture();

            UiCanvas.AssertNear(Color.Green, shot.GetPixel(150, 100));
            // Without clipping the content would run down to y 460. The area starts just under the
            // view's bottom at 140 and ends at x 205, short of the track at 210.
            Assert.Equal(0, UiCanvas.Lit(shot, 90, 142, 205, 240));

            // 80 of 400 units show: a fifth of the track, at its top.
            UiCanvas.AssertNear(Color.Red, shot.GetPixel(215, 62));
            // A fifth of the 80 pixel track is 16, so the handle spans y 60 to 76: 62 and 74 are
            // on it, and 80 is bare track.
            UiCanvas.AssertNear(Color.Red, shot.GetPixel(215, 74));
            UiCanvas.AssertNear(Color.Blue, shot.GetPixel(215, 80));
        });
    }

    [Fact]
    public void Vector_image_draws_its_picture_through_the_rasteriser()
    {
        _w.Do(() =>
        {
            // The rasteriser belongs to the shared engine, so the previous one is kept and put
            // back in the finally block, even when an assertion fails. The canvas is declared
            // inside the try and is thus disposed before the rasteriser changes back.
            var before = _w.Engine.VectorRasterizer;
            SkiaVectorRasterizer.Install(_w.Engine);
            try
            {
                using var ui = new UiCanvas(_w);
                var vector = ui.Place("logo", ui.Canvas, 60, 40, 80, 80).SceneObject.AddComponent<VectorImage>();
                // The rectangle fills its 10 by 10 picture completely, so the scaled result should
                // be solid blue across the 80 by 80 image.
                vector.Picture = new VectorPicture("square", "<svg xmlns='http://www.w3.org/2000/svg' width='10' height='10'><rect width='10' height='10' fill='#0000ff'/></svg>");
                var shot = ui.Capture();

                UiCanvas.AssertNear(Color.Blue, shot.GetPixel(100, 80));
                // The image ends at x 140, so this point 10 pixels further right must stay
                // background.
                UiCanvas.AssertNear(Color.Black, shot.GetPixel(150, 80));
            }
            finally
            {
                _w.Engine.VectorRasterizer = before;
            }
        });
    }
}
