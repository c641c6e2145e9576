/*
 * Checks the limits and notifications of a Scrollbar on its own, then of a ScrollRect that drives
 * one. Each test collects what OnValueChanged reports in a list called told and compares the whole
 * list at the end, so a missing, repeated or extra notification fails it. Positions run from 1 at
 * the top of the content to 0 at its bottom.
 */
using Stage.UI;

namespace Stage.Tests.UI;

public class ScrollTests
{
    [Fact]
    public void A_scroll_bar_value_and_size_stay_within_0_and_1_and_only_changes_are_told()
    {
        using var ui = new UiWorld();
        var bar = ui.Rect("Bar", ui.Canvas(), new Vector2(0.5f, 0.5f), new Vector2(20, 200)).SceneObject.AddComponent<Scrollbar>();
        var told = new List<float>();
        bar.OnValueChanged.AddListener(told.Add);

        bar.Value = 1.5f;
        bar.Value = 1f;
        bar.Value = -2f;
        bar.Value = float.NaN;
        bar.Size = 7f;
        bar.SetValueWithoutNotify(0.25f);

        // 1.5 is held to 1 and told; the second 1 is no change. -2 is held to 0 and told, while
        // NaN, the size and the silent set add nothing.
        Assert.Equal([1f, 0f], told);
        Assert.Equal((0.25f, 1f), (bar.Value, bar.Size));
    }

    [Fact]
    public void A_scroll_view_keeps_its_content_between_the_ends_and_its_bar_follows()
    {
        using var ui = new UiWorld();
        var view = ui.Rect("Viewport", ui.Canvas(), new Vector2(0.5f, 0.5f), new Vector2(200, 200));
        view.SceneObject.AddComponent<Image>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = ui.Rect("Content", view, new Vector2(0.5f, 1), new Vector2(200, 1000));
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        var bar = ui.Rect("Bar", view, new Vector2(1, 0.5f), new Vector2(20, 200)).SceneObject.AddComponent<Scrollbar>();
        bar.Direction = ScrollbarDirection.BottomToTop;
        (scroll.Content, scroll.VerticalScrollbar, scroll.Horizontal) = (content, bar, false);
        // Switched off and on once content and bar are set, and before the listener joins, so that
        // whatever this reports stays out of told.
        scroll.Enabled = false;
        scroll.Enabled = true;
        var told = new List<Vector2>();
        scroll.OnValueChanged.AddListener(told.Add);

        Assert.Equal(1f, scroll.VerticalNormalizedPosition);
        // 200 of 1000 units show, hence the size 0.2. No frame is stepped first, so the bar must
        // already be up to date here.
        Assert.Equal((1f, 0.2f), (bar.Value, bar.Size));

        scroll.VerticalNormalizedPosition = -3f;
        Assert.Equal(new Vector2(0, 800), content.AnchoredPosition);
        Assert.Equal(0f, bar.Value);
        scroll.VerticalNormalizedPosition = 2f;
        Assert.Equal(Vector2.Zero, content.AnchoredPosition);

        // Dragging far up stops at the bottom end; the horizontal axis is off and the content fits across anyway.
        ui.Down(400, 250);
        // 150 pixels up out of 800 hidden units: 1 - 150/800 = 0.8125. The 50 pixels sideways must
        // leave x at 0.
        ui.Move(450, 100);
        ui.Move(450, -3000);
        ui.Up(450, -3000);
        Assert.Equal(new Vector2(0, 800), content.AnchoredPosition);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition);

        // The link works both ways: setting the bar moves the content by half of the 800 hidden
        // units.
        bar.Value = 0.5f;
        Assert.Equal(new Vector2(0, 400), content.AnchoredPosition);
        Assert.Equal([new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.8125f), new Vector2(0, 0), new Vector2(0, 0.5f)], told);
    }
}
