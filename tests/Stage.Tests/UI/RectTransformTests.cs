/*
 * Checks how anchors, pivot, anchored position and size delta turn into a rectangle on the screen,
 * and how that follows the parent, the canvas scale and the screen size. Anchors and local
 * coordinates have y up, while screen rectangles have y down from the top left, so many expected
 * values are flipped. Each test builds its tree in a UiWorld, 800 x 600 unless told otherwise, and
 * reads the results from ScreenRect, Size or the transform.
 */
using Stage.Resources;
using Stage.UI;

namespace Stage.Tests.UI;

public class RectTransformTests
{
    // Screen 800 x 600; a canvas scale of 2 makes the canvas 400 x 300 units.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 1f, 350f, 275f, 100f, 50f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 100f, 50f, 2f, 300f, 250f, 200f, 100f)]
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 10f, -20f, 100f, 50f, 2f, 20f, 40f, 200f, 100f)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0f, 0f, -20f, -40f, 1f, 10f, 20f, 780f, 560f)]
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, 0f, 0f, 0f, 60f, 2f, 0f, 480f, 800f, 120f)]
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, -5f, 5f, 50f, 50f, 1f, 745f, 545f, 50f, 50f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 100f, 50f, 1f, 400f, 250f, 100f, 50f)]
    public void Anchors_pivot_position_and_size_give_the_rectangle_on_the_screen(
        float minX, float minY, float maxX, float maxY, float pivotX, float pivotY, float posX, float posY,
        float sizeX, float sizeY, float scale, float x, float y, float w, float h)
    {
        // The size is the anchor span times the parent size plus SizeDelta, so stretched anchors
        // with -20 and -40 give 780 x 560. With anchor and pivot at the top left and scale 2,
        // position (10, -20) lands at pixel (20, 40).
        using var ui = new UiWorld();
        var canvas = ui.Canvas(scale: scale);
        var rt = new SceneObject(ui.Engine, "Panel", canvas.Transform).AddComponent<RectTransform>();
        rt.AnchorMin = new Vector2(minX, minY);
        rt.AnchorMax = new Vector2(maxX, maxY);
        rt.Pivot = new Vector2(pivotX, pivotY);
        rt.AnchoredPosition = new Vector2(posX, posY);
        rt.SizeDelta = new Vector2(sizeX, sizeY);

        var r = rt.ScreenRect;
        Assert.Equal((x, y, w, h), (r.x, r.y, r.width, r.height));
        Assert.True(rt.ContainsScreenPoint(new Vector2(x + 1, y + 1)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(x - 1, y + 1)));
    }

    [Fact]
    public void Local_rect_is_relative_to_the_pivot_and_corners_run_bottom_left_clockwise()
    {
        using var ui = new UiWorld();
        var rt = ui.Rect("Panel", ui.Canvas(), new Vector2(0.5f, 0.5f), new Vector2(100, 50));
        rt.Pivot = new Vector2(0.25f, 1f);

        // The pivot is a quarter in from the left and at the top edge, so x starts at -0.25 * 100
        // and y runs from -50 up to 0.
        Assert.Equal(new Rect(-25, -50, 100, 50), rt.Rect);
        // Pivot at the canvas centre (400, 300); the rectangle hangs below it.
        Assert.Equal([new(375, 350), new(375, 300), new(475, 300), new(475, 350)], rt.GetWorldCorners());
    }

    [Fact]
    public void Children_follow_their_parent_size_scale_and_turn_and_a_new_screen_size()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(800, 600);
        var parent = ui.Rect("Parent", canvas, new Vector2(0.5f, 0.5f), new Vector2(200, 100));
        var child = new SceneObject(ui.Engine, "Child", parent.Transform).AddComponent<RectTransform>();
        child.AnchorMin = Vector2.Zero;
        child.AnchorMax = Vector2.One;
        // With anchors at the parent's corners, a negative delta is an inset: 200 - 20 by 100 -
        // 20, ten units on each side.
        child.SizeDelta = new Vector2(-20, -20);

        Assert.Equal(new Vector2(180, 80), child.Size);
        Assert.Equal(new Rect(310, 260, 180, 80), child.ScreenRect);

        parent.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Assert.Equal(new Rect(355, 280, 90, 40), child.ScreenRect);

        parent.Transform.LocalScale = Vector3.One;
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        var turned = child.ScreenRect;
        // A quarter turn swaps width and height, since ScreenRect is the upright box around the
        // turned rectangle. Rounding absorbs the error of the rotation.
        Assert.Equal((80f, 180f), (MathF.Round(turned.width, 3), MathF.Round(turned.height, 3)));

        // The turn is undone first, so the last rectangle shows the screen size alone: scale 2
        // doubles 180 x 80 and centres it on (800, 600).
        parent.Transform.LocalEulerAngles = Vector3.Zero;
        ui.Engine.Application.SetScreenSize(1600, 1200);
        ui.Host.Step();
        Assert.Equal(2f, canvas.EffectiveScale);
        Assert.Equal(new Rect(620, 520, 360, 160), child.ScreenRect);
    }

    [Theory]
    [InlineData(1600, 600, 0f, 2f)]
    [InlineData(1600, 600, 1f, 1f)]
    [InlineData(1600, 1200, 0.5f, 2f)]
    [InlineData(3200, 600, 0.5f, 2f)]
    public void The_scaler_matches_width_height_or_a_blend(int w, int h, float match, float expected)
    {
        // The width ratio at 1600 is 2 and the height ratio at 600 is 1; match 0 takes the first,
        // match 1 the second. The blend is geometric: ratios of 4 and 1 at 0.5 give 2, where a
        // plain average would give 2.5.
        using var ui = new UiWorld(w, h);
        var canvas = ui.Canvas();
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        canvas.ReferenceResolution = new Vector2(800, 600);
        canvas.MatchWidthOrHeight = match;

        Assert.Equal(expected, canvas.EffectiveScale, 4);
        Assert.Equal(new Vector2(w, h) / expected, canvas.RectTransform.Size);
    }

    [Fact]
    public void Moving_the_transform_directly_moves_the_anchored_position_and_it_survives_a_resize()
    {
        using var ui = new UiWorld();
        var rt = ui.Rect("Panel", ui.Canvas(), new Vector2(1, 0.5f), new Vector2(100, 100), new Vector2(-50, 0));
        // Local x counts from the canvas centre, so the right edge is at 400 and the anchored -50
        // gives 350.
        Assert.Equal(new Vector3(350, 0, 0), rt.Transform.LocalPosition);

        // As a tween of the local x would.
        rt.Transform.LocalPosition = new Vector3(0, 0, 0);
        ui.Host.Step();
        // A direct move is turned back into an offset from the anchor: 0 - 400 = -400.
        Assert.Equal(new Vector2(-400, 0), rt.AnchoredPosition);

        ui.Engine.Application.SetScreenSize(1000, 600);
        ui.Host.Step();
        Assert.Equal(new Vector2(-400, 0), rt.AnchoredPosition);
        // On the wider canvas the right edge is at 500, so the kept offset of -400 gives 100. Had
        // the local position been kept, it would still be 0.
        Assert.Equal(new Vector3(100, 0, 0), rt.Transform.LocalPosition);
    }
}
