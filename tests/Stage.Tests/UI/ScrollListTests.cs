using Stage.UI;

namespace Stage.Tests.UI;

/// <summary>A list of 100 buttons in a 200 x 200 scroll view, moved by the wheel, a drag and its bar.</summary>
public class ScrollListTests
{
    // The view spans screen x 300..500, y 200..400; cells are 50 high, so four show at a time.
    private const float Top = 200f;
    private const float CellHeight = 50f;

    private sealed class List : IDisposable
    {
        public List(bool contentBesideView = false)
        {
            var canvas = Ui.Canvas();
            View = Ui.Rect("View", canvas, new Vector2(0.5f, 0.5f), new Vector2(200, 200));
            var backdrop = View.SceneObject.AddComponent<Image>();
            backdrop.Color = new Color(0, 0, 0, 0);
            Scroll = View.SceneObject.AddComponent<ScrollRect>();
            Scroll.Horizontal = false;

            // Beside the view: a sibling that comes first (under the view, whose backdrop lets touches through),
            // clipped through the view's viewport all the same.
            var parent = contentBesideView ? canvas : (Component)View;
            Content = Ui.Rect("Content", parent, new Vector2(0.5f, 1f), new Vector2(200, 0));
            if (contentBesideView)
            {
                Content.Transform.SetSiblingIndex(0);
                Content.AnchoredPosition = new Vector2(0, -Top);
                Scroll.Viewport = View;
                backdrop.RaycastTarget = false;
            }

            Content.Pivot = new Vector2(0.5f, 1f);
            var grid = Content.SceneObject.AddComponent<GridLayoutGroup>();
            (grid.CellSize, grid.Constraint, grid.ConstraintCount, grid.FitContentSize) = (new Vector2(200, CellHeight), GridConstraint.FixedColumnCount, 1, true);
            for (var i = 0; i < 100; i++)
            {
                Ui.Button("Cell" + i, Content, Vector2.Zero, Vector2.One);
            }

            var bar = Ui.Rect("Bar", canvas, new Vector2(0.5f, 0.5f), new Vector2(20, 200), new Vector2(120, 0));
            bar.SceneObject.AddComponent<Image>();
            Bar = bar.SceneObject.AddComponent<Scrollbar>();
            Bar.Direction = ScrollbarDirection.BottomToTop;
            var handle = Ui.Rect("Handle", bar, Vector2.Zero, Vector2.Zero);
            handle.AnchorMax = Vector2.One;
            handle.SceneObject.AddComponent<Image>();
            Bar.Handle = handle;
            Scroll.Content = Content;
            Scroll.VerticalScrollbar = Bar;
            Scroll.Enabled = false;
            Scroll.Enabled = true;
            Ui.Host.Step();
        }

        public UiWorld Ui { get; } = new();

        public RectTransform View { get; }

        public ScrollRect Scroll { get; }

        public RectTransform Content { get; }

        public Scrollbar Bar { get; }

        /// <summary>How far the list has scrolled: the content's top edge above the view's.</summary>
        public float Offset => Top - Content.ScreenRect.y;

        public RectTransform Handle => Bar.Handle!;

        public void Wheel(float notches, float x = 400, float y = 300)
        {
            Ui.Move(x, y);
            Ui.Engine.Input.Wheel(notches);
            Ui.Host.Step();
        }

        public List<string> Clicks => Ui.Infos.Where(l => l.StartsWith("click ", StringComparison.Ordinal)).ToList();

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void The_wheel_scrolls_by_its_step_per_notch_and_stops_at_both_ends()
    {
        using var list = new List();
        Assert.Equal(100 * CellHeight, list.Content.Size.Y);

        list.Wheel(-3);
        Assert.Equal(3 * list.Scroll.WheelStep, list.Offset, 3);
        list.Wheel(1);
        Assert.Equal(2 * list.Scroll.WheelStep, list.Offset, 3);
        list.Wheel(50);
        Assert.Equal(0f, list.Offset, 3);
        Assert.Equal(1f, list.Scroll.VerticalNormalizedPosition);

        // Away from the view the wheel is not the list's.
        list.Wheel(-3, x: 100, y: 300);
        Assert.Equal(0f, list.Offset, 3);

        list.Wheel(-1000);
        Assert.Equal((100 * CellHeight) - 200, list.Offset, 3);
        Assert.Equal(0f, list.Scroll.VerticalNormalizedPosition);
        Assert.Equal(0f, list.Bar.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_cell_scrolled_out_of_the_viewport_takes_no_tap_where_it_now_lies(bool contentBesideView)
    {
        using var list = new List(contentBesideView);

        // Cell 4 lies just under the view; cell 0 sits at its top.
        list.Ui.Tap(400, Top + (4.5f * CellHeight));
        Assert.Empty(list.Clicks);
        Assert.Null(list.Ui.Events.Raycast(new Vector2(400, Top + (4.5f * CellHeight))));

        // Two cells down: cell 0 and 1 are above the view now, cell 2 at its top.
        list.Scroll.VerticalNormalizedPosition = 1f - (2 * CellHeight / ((100 * CellHeight) - 200));
        list.Ui.Host.Step();
        Assert.Equal(2 * CellHeight, list.Offset, 2);
        list.Ui.Tap(400, Top - (0.5f * CellHeight));
        Assert.Empty(list.Clicks);
        list.Ui.Tap(400, Top + (0.5f * CellHeight));
        Assert.Equal(["click Cell2"], list.Clicks);
        Assert.False(list.Ui.Engine.Input.IsPointerOverUi(new Vector2(400, Top - 10)));
    }

    [Fact]
    public void A_drag_on_a_cell_scrolls_to_the_last_of_a_hundred_which_then_takes_a_tap()
    {
        using var list = new List();
        list.Ui.Down(400, 390);
        list.Ui.Move(400, 300);
        Assert.Equal(90f, list.Offset, 3);
        list.Ui.Move(400, -20000);
        list.Ui.Up(400, -20000);

        // The drag cancelled the press it began with: nothing was clicked.
        Assert.Empty(list.Clicks);
        Assert.Equal((100 * CellHeight) - 200, list.Offset, 3);
        list.Ui.Tap(400, 390);
        Assert.Equal(["click Cell99"], list.Clicks);
    }

    [Fact]
    public void The_bar_handle_spans_the_visible_share_and_dragging_it_or_pressing_the_track_scrolls()
    {
        using var list = new List();

        // 200 of 5000 units show: the handle is 4% of the track, at its top.
        Assert.Equal(0.04f, list.Bar.Size, 4);
        Assert.Equal((0.96f, 1f), (list.Handle.AnchorMin.Y, list.Handle.AnchorMax.Y));
        Assert.Equal(8f, list.Handle.ScreenRect.height, 3);
        Assert.Equal(Top, list.Handle.ScreenRect.y, 3);

        // Half the handle's travel (192 px) down scrolls half the hidden part.
        list.Ui.Down(520, Top + 4);
        list.Ui.Move(520, Top + 4 + 20);
        list.Ui.Move(520, Top + 4 + 96);
        list.Ui.Up(520, Top + 4 + 96);
        Assert.Equal(0.5f, list.Scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(2400f, list.Offset, 1);
        Assert.Equal(Top + 96, list.Handle.ScreenRect.y, 1);

        // Pressing the track near its bottom brings the handle's middle there.
        list.Ui.Tap(520, Top + 150);
        Assert.Equal(Top + 150, list.Handle.ScreenRect.y + (list.Handle.ScreenRect.height / 2), 1);
        Assert.Equal(4800f * (1f - ((0.25f - 0.02f) / 0.96f)), list.Offset, 1);
        Assert.Empty(list.Clicks);
    }
}
