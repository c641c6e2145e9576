/*
 * Checks how touches are routed between UI and world: which element a point hits, when a press
 * becomes a click, and when it reaches the gesture events instead. The tests lay out buttons in a
 * UiWorld, simulate the pointer with Down, Move, Up and Tap in screen pixels (y down), and read
 * the result from ui.Infos, the gesture events or a button's state. ui.Infos is not emptied
 * between taps, so order and count of its entries both matter.
 */
using Stage.Input;
using Stage.Physics;
using Stage.Render;
using Stage.UI;

namespace Stage.Tests.UI;

public class EventSystemTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    [Fact]
    public void A_button_catches_the_touch_before_the_world_behind_it()
    {
        using var ui = new UiWorld();
        var camera = new SceneObject(ui.Engine, "Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var box = new SceneObject(ui.Engine, "Box").AddComponent<BoxCollider>();
        // Places the box ten units in front of the camera, right behind the button on screen, so a
        // touch that leaked through the button would pick it.
        box.Transform.Position = camera.ScreenToWorldPoint(new Vector3(400, 300, 10));
        ui.Button("Btn_Menu", ui.Canvas(), Centre, new Vector2(100, 40));
        var starts = new List<Gesture>();
        ui.Engine.Input.Gestures.TouchStart += starts.Add;
        // Both events feed one list, so a tap that reaches the world adds two entries.
        ui.Engine.Input.Gestures.SimpleTap += starts.Add;

        ui.Tap(400, 300);
        Assert.Equal(["click Btn_Menu"], ui.Infos);
        Assert.Empty(starts);
        Assert.True(ui.Engine.Input.IsPointerOverUi(new Vector2(400, 300)));

        // Beside the button the world has the touch, and the box is picked.
        ui.Tap(400, 100);
        Assert.False(ui.Engine.Input.IsPointerOverUi(new Vector2(400, 100)));
        ui.Tap(400, 300);
        Assert.Equal(2, ui.Infos.Count);

        // Only now is the box under (400, 100). The two gestures that picked it are this tap's
        // TouchStart and SimpleTap; the earlier taps on the button, with the box behind it, added
        // none.
        box.Transform.Position = camera.ScreenToWorldPoint(new Vector3(400, 100, 10));
        ui.Tap(400, 100);
        Assert.Equal(2, starts.Count(g => g.PickedObject == box.SceneObject));
    }

    [Fact]
    public void A_click_needs_down_and_up_on_the_same_element()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        ui.Button("A", canvas, new Vector2(0.25f, 0.5f), new Vector2(100, 100));
        ui.Button("B", canvas, new Vector2(0.75f, 0.5f), new Vector2(100, 100));

        // Down on A, up on B; down on B, up on empty screen; down on the screen, up on A: no click.
        ui.Down(200, 300);
        ui.Up(600, 300);
        ui.Down(600, 300);
        ui.Up(400, 300);
        ui.Down(400, 300);
        ui.Up(200, 300);
        Assert.Empty(ui.Infos);

        // Leaving and coming back before the release still clicks; a cancel never does.
        ui.Down(200, 300);
        ui.Move(205, 100);
        ui.Move(200, 300);
        ui.Up(200, 300);
        ui.Down(600, 300);
        ui.Engine.Input.PointerCancel(0);
        // A frame runs after the cancel and before the log is read, so a click raised late would
        // still be caught.
        ui.Host.Step();
        Assert.Equal(["click A"], ui.Infos);
    }

    [Fact]
    public void The_top_most_target_wins_by_canvas_order_then_by_later_sibling_and_non_targets_let_touches_through()
    {
        using var ui = new UiWorld();
        // The canvas with the higher order is created first, so only the sorting order, not
        // creation order, can put it in front.
        var front = ui.Canvas("Front", sortingOrder: 5);
        var back = ui.Canvas("Back", sortingOrder: 0);
        ui.Button("OnBack", back, Centre, new Vector2(300, 300));
        var under = ui.Button("Under", front, Centre, new Vector2(100, 100));
        var over = ui.Button("Over", front, Centre, new Vector2(100, 100));

        ui.Tap(400, 300);
        // This point is below the two small buttons but inside the large one, which reaches from y
        // 150 to 450.
        ui.Tap(400, 400);
        Assert.Equal(["click Over", "click OnBack"], ui.Infos);

        // Three ways to drop out of hit testing: not being a raycast target, being inactive, and
        // having the image disabled while the button itself stays enabled.
        over.GetComponent<Image>()!.RaycastTarget = false;
        ui.Tap(400, 300);
        over.SceneObject.SetActive(false);
        under.GetComponent<Image>()!.Enabled = false;
        ui.Tap(400, 300);
        Assert.Equal(["click Over", "click OnBack", "click Under", "click OnBack"], ui.Infos);
    }

    [Fact]
    public void Listeners_run_in_order_and_one_that_throws_does_not_stop_the_rest()
    {
        using var ui = new UiWorld();
        var button = ui.Button("Btn", ui.Canvas(), Centre, new Vector2(100, 100));
        // A named local function is needed because removal compares delegates: both uses of Second
        // are equal, while two lambdas with the same body would not be.
        void Second() => ui.Engine.Log.Info("second");
        button.OnClick.AddListener(() => throw new InvalidOperationException("bad listener"));
        button.OnClick.AddListener(Second);
        button.OnClick.AddListener(() => ui.Engine.Log.Info("third"));

        ui.Tap(400, 300);
        button.OnClick.RemoveListener(Second);
        ui.Tap(400, 300);
        // This also removes the listener that logs "click Btn", which was there before the test's
        // own, so the third tap logs nothing.
        button.OnClick.RemoveAllListeners();
        ui.Tap(400, 300);

        Assert.Equal(["click Btn", "second", "third", "click Btn", "third"], ui.Infos);
        Assert.Contains(ui.Errors, e => e.Contains("bad listener", StringComparison.Ordinal));
    }

    [Fact]
    public void A_disabled_button_gets_no_click_but_still_keeps_the_touch_from_the_world()
    {
        using var ui = new UiWorld();
        var button = ui.Button("Btn", ui.Canvas(), Centre, new Vector2(100, 100));
        var taps = 0;
        ui.Engine.Input.Gestures.SimpleTap += _ => taps++;

        button.Interactable = false;
        ui.Tap(400, 300);
        // A click asked for by name obeys the same rule as a touch and reports the refusal by
        // returning false.
        Assert.False(ui.Events.Click("Btn"));
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.Colors.Disabled, button.TargetGraphic!.TintColor);

        // Interactable is restored first, so that the next tap tests Enabled alone.
        button.Interactable = true;
        button.Enabled = false;
        ui.Tap(400, 300);
        Assert.False(ui.Events.Press(button.SceneObject));

        Assert.Empty(ui.Infos);
        // Neither tap became a gesture, so a button that ignores a touch still consumes it.
        Assert.Equal(0, taps);

        button.Enabled = true;
        Assert.True(ui.Events.Click("Btn"));
        Assert.False(ui.Events.Click("No_Such_Button"));
        Assert.Equal(["click Btn"], ui.Infos);
    }

    [Fact]
    public void A_pressed_button_shows_the_pressed_tint_until_released()
    {
        using var ui = new UiWorld();
        var button = ui.Button("Btn", ui.Canvas(), Centre, new Vector2(100, 100));
        var image = button.GetComponent<Image>()!;
        image.Color = new Color(1, 0, 0, 1);

        ui.Down(400, 300);
        Assert.Equal(SelectionState.Pressed, button.CurrentState);
        // The tint is multiplied into the image's own colour, so red goes from 1 to 0.78 while
        // green and blue stay 0.
        Assert.Equal(new Color(0.78f, 0, 0, 1), image.EffectiveColor);

        // The pointer still rests on the button after the release, hence Highlighted; only moving
        // away brings back Normal and a tint that changes nothing.
        ui.Up(400, 300);
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        ui.Move(100, 100);
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        Assert.Equal(image.Color, image.EffectiveColor);
    }

    [Fact]
    public void Dragging_a_list_cancels_the_press_on_the_button_it_started_on()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        var view = ui.Rect("View", canvas, Centre, new Vector2(200, 200));
        view.SceneObject.AddComponent<Image>();
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        var content = ui.Rect("Content", view, new Vector2(0.5f, 1), new Vector2(200, 1000));
        content.Pivot = new Vector2(0.5f, 1);
        content.AnchoredPosition = Vector2.Zero;
        scroll.Content = content;
        var cell = ui.Button("Cell", content, new Vector2(0.5f, 1), new Vector2(200, 80));
        cell.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, -40);

        // The cell's top 80 units sit at the top of the view (screen y 200 to 280).
        ui.Down(400, 240);
        // The drag goes up by 240 - 150 = 90 pixels, and the content follows by the full 90,
        // within the 800 units it can scroll. The cell moves along to y 110 to 190, so the release
        // is over the cell it was pressed on: only the drag keeps it from being a click.
        ui.Move(400, 200);
        ui.Move(400, 150);
        ui.Up(400, 150);

        Assert.Empty(ui.Infos);
        Assert.Equal(90f, content.AnchoredPosition.Y);
        Assert.False(scroll.Dragging);
    }
}
