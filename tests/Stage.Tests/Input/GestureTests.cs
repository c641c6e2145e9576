/*
 * Checks how pointer reports become touch, tap and drag gestures, which object they pick, and when
 * in the frame they are raised. Most tests build a TestWorld with a camera, attach a
 * GestureRecorder, play a TouchScript and compare the recorded events. The recorder must be
 * attached before the script runs, since it sees nothing raised earlier. Gestures are raised while
 * a frame runs, so a script needs a frame step after a report before its effect can be checked.
 */
using Stage.Tests.PhysicsTests;

namespace Stage.Tests.InputTests;

public sealed class GestureTests
{
    /// <summary>
    /// The middle of the view, so a camera at the origin looks through this point straight along
    /// its forward axis.
    /// </summary>
    private static readonly Vector2 Centre = new(400, 300);

    /// <summary>
    /// Columns are the reason, the script and the expected event names. In a script D, M, U and C
    /// are finger down, move, up and cancel, a digit after the letter picks the finger, and | runs
    /// a frame.
    /// </summary>
    public static TheoryData<string, string, string> Scripts => new()
    {
        { "tap", "D 400 300; |; U 400 300; |", "TouchStart SimpleTap" },
        { "down and up between two frames", "D 400 300; U 400 300; |; |", "TouchStart SimpleTap" },
        { "a wobble under the drag threshold is still a tap", "D 400 300; |; M 406 303; |; U 404 300; |", "TouchStart SimpleTap" },
        { "held too long for a tap", "D 400 300; |; |40; U 400 300; |", "TouchStart" },
        {
            "drag: start past the threshold, drag on every move, end on release",
            "D 400 300; |; M 405 300; |; M 430 300; |; M 460 300; |; |; U 470 300; |",
            "TouchStart DragStart Drag Drag DragEnd"
        },
        { "a flick between two frames is a drag, not a tap", "D 400 300; |; M 450 300; U 500 300; |", "TouchStart DragStart DragEnd" },
        { "a cancelled drag still ends", "D 400 300; |; M 450 300; |; C; |", "TouchStart DragStart DragEnd" },
        { "a cancelled touch is no tap", "D 400 300; |; C; |", "TouchStart" },
        { "two fingers are followed each on its own", "D 400 300; D1 100 100; |; U 400 300; U1 100 100; |", "TouchStart TouchStart SimpleTap SimpleTap" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Touches_are_recognised_as_taps_and_drags(string why, string script, string expected)
    {
        using var w = new TestWorld();
        w.Camera(Vector3.Zero);
        var rec = new GestureRecorder(w.Engine.Input.Gestures);

        TouchScript.Run(w, script);

        // Assert.True is used for its message, which names the failing case and the events that
        // came.
        Assert.True(expected == rec.Names, $"{why}\n got {rec.Names}");
    }

    [Fact]
    public void A_drag_reports_its_swipe_from_where_the_finger_came_down()
    {
        using var w = new TestWorld();
        w.Camera(Vector3.Zero);
        var rec = new GestureRecorder(w.Engine.Input.Gestures);

        TouchScript.Run(w, "D 400 300; |; M 430 310; |; M 460 290; |; U 470 280; |");

        Assert.Equal(Vector2.Zero, rec.Single("TouchStart").SwipeVector);
        Assert.Equal(new Vector2(30, 10), rec.Single("DragStart").SwipeVector);
        // The swipe is the current position minus the start, so 460,290 gives 60,-10. The release
        // at 470,280 raises one more Drag before DragEnd, both with 70,-20.
        Assert.Equal([new Vector2(60, -10), new Vector2(70, -20)], rec.Events.Where(e => e.Name == "Drag").Select(e => e.Gesture.SwipeVector));
        Assert.Equal(new Vector2(70, -20), rec.Single("DragEnd").SwipeVector);
    }

    [Fact]
    public void A_tap_reports_the_object_under_the_finger_and_its_timing()
    {
        using var w = new TestWorld();
        w.Camera(Vector3.Zero);
        var target = w.Box("Target", new(0, 0, 10), scale: new(2, 2, 2)).SceneObject;
        var rec = new GestureRecorder(w.Engine.Input.Gestures);

        // The first touch lasts two frames and moves slightly within the box. The second goes down
        // and up between frames, far from the box, and needs two frames: one for its start and one
        // for its tap.
        TouchScript.Run(w, "D 400 300; |; |; U 403 301; |; D 50 50; U 50 50; |; |");

        var starts = rec.Events.Where(e => e.Name == "TouchStart").Select(e => e.Gesture).ToArray();
        var taps = rec.Events.Where(e => e.Name == "SimpleTap").Select(e => e.Gesture).ToArray();
        Assert.Equal(2, starts.Length);
        Assert.Equal(2, taps.Length);
        Assert.Same(target, starts[0].PickedObject);
        Assert.Same(target, taps[0].PickedObject);
        Assert.Equal(Centre, taps[0].StartPosition);
        Assert.Equal(new Vector2(403, 301), taps[0].Position);
        Assert.Equal(2 * TestWorld.Frame, taps[0].ElapsedTime, 4);
        Assert.Equal(0, taps[0].Finger);
        Assert.Null(starts[1].PickedObject);
        Assert.Null(taps[1].PickedObject);
    }

    [Fact]
    public void The_touch_to_world_point_lies_under_the_finger_at_the_depth_of_a_world_position()
    {
        using var w = new TestWorld();
        var cam = w.Camera(Vector3.Zero);
        var rec = new GestureRecorder(w.Engine.Input.Gestures);

        TouchScript.Run(w, "D 400 200; |");
        var g = rec.Single("TouchStart");

        // 100 px above the centre of a 600 px high, 60 degree view: a third of tan(30) per unit of depth.
        var up = MathF.Tan(MathF.PI / 6f) / 3f;
        // Of the world position just the depth counts: x = 3 and y = -2 are ignored, and z = 10
        // gives a height of 10 * 0.19245, about 1.92. The overload takes the depth directly.
        Approx.Equal(new Vector3(0, 10 * up, 10), g.GetTouchToWorldPoint(new Vector3(3, -2, 10)));
        Approx.Equal(new Vector3(0, 5 * up, 5), g.GetTouchToWorldPoint(5f));
        Assert.Same(cam, g.Camera);

        // Without a camera there is nothing to pick and nothing to project.
        EngineObject.Destroy(cam.SceneObject);
        // The old touch is released first, so the last event recorded is the TouchStart of a new
        // touch made without a camera.
        TouchScript.Run(w, "U 400 200; |; D 400 200; |");
        var late = rec.Events[^1].Gesture;
        Assert.Null(late.Camera);
        Assert.Null(late.PickedObject);
        // With no camera the given position comes back unchanged.
        Assert.Equal(new Vector3(3, -2, 10), late.GetTouchToWorldPoint(new Vector3(3, -2, 10)));
    }

    [Fact]
    public void A_dragged_object_follows_the_finger_at_its_depth_and_others_stay()
    {
        using var w = new TestWorld();
        var cam = w.Camera(new(0, 1, -2), new(5, 0, 0));
        var target = w.Box("Target", Vector3.Zero, scale: new(2, 2, 2));
        var other = w.Box("Other", new(4, 0, 2));
        var dragged = target.SceneObject.AddComponent<DragFollower>();
        // This follower hears the same events but is not the picked object, so it must stay where
        // it is.
        other.SceneObject.AddComponent<DragFollower>();
        var rec = new GestureRecorder(w.Engine.Input.Gestures);
        var start = cam.WorldToScreenPoint(target.Transform.Position);
        // Grabs the box off its centre, so a follower that ignored the grab offset would fail the
        // position check below.
        var grab = new Vector2(start.X + 10, start.Y - 5);

        w.Engine.Input.PointerDown(0, grab);
        w.Step();
        // The first step moves 10 and -5 px, about 11.2 px, which passes the threshold and starts
        // the drag. The other three move the object.
        foreach (var step in new[] { 10, 40, 80, 120 })
        {
            w.Engine.Input.PointerMove(0, grab + new Vector2(step, -step / 2f));
            w.Step();
        }

        // The object moves with the finger from where the drag began (motion under the threshold does not count).
        var dragStart = rec.Single("DragStart");
        Assert.Equal(grab + new Vector2(10, -5), dragStart.Position);
        Assert.Equal(grab, dragStart.StartPosition);
        var end = cam.WorldToScreenPoint(target.Transform.Position);
        // The finger ends 120,-60 from the grab point and the drag began at 10,-5, so the object
        // should have moved by 110,-55 on screen.
        var moved = grab + new Vector2(120, -60) - dragStart.Position;
        Approx.Equal(new Vector2(start.X, start.Y) + moved, new Vector2(end.X, end.Y), 0.05f);
        Assert.Equal(start.Z, end.Z, 3);
        Approx.Equal(new Vector3(4, 0, 2), other.Transform.Position);
        Assert.All(rec.Events, e => Assert.Same(target.SceneObject, e.Gesture.PickedObject));

        // Must be set before the release, as the follower reads it when DragEnd arrives. The box
        // then returns to the origin, where it was when the drag started.
        dragged.ReturnOnRelease = true;
        w.Engine.Input.PointerUp(0, grab + new Vector2(120, -60));
        w.Step();
        Assert.Equal("DragEnd", rec.Events[^1].Name);
        Approx.Equal(Vector3.Zero, target.Transform.Position);
    }

    [Fact]
    public void A_picked_object_destroyed_during_a_drag_is_reported_as_none()
    {
        using var w = new TestWorld();
        w.Camera(Vector3.Zero);
        var target = w.Box("Target", new(0, 0, 10)).SceneObject;
        var rec = new GestureRecorder(w.Engine.Input.Gestures);

        TouchScript.Run(w, "D 400 300; |; M 450 300; |");
        // Destroyed between frames, with the drag already started, so the drag must go on to its
        // end without an object.
        EngineObject.Destroy(target);
        TouchScript.Run(w, "M 470 300; |; U 470 300; |");

        Assert.Equal("TouchStart DragStart Drag DragEnd", rec.Names);
        // The gesture recorded before the destruction still holds its object, while the later ones
        // report null.
        Assert.Same(target, rec.Events[1].Gesture.PickedObject);
        Assert.Null(rec.Events[2].Gesture.PickedObject);
        Assert.Null(rec.Events[3].Gesture.PickedObject);
    }

    [Fact]
    public void With_the_UI_compatibility_mode_on_touches_that_begin_over_UI_raise_no_gestures()
    {
        using var w = new TestWorld();
        var cam = w.Camera(Vector3.Zero);
        var gestures = w.Engine.Input.Gestures;
        var rec = new GestureRecorder(gestures);

        // A bar along the bottom of the screen is UI; a box sits in the world right behind it.
        w.Engine.Input.IsOverUi = p => p.Y > 500;
        // Placed at depth 10 under pixel 400,550, so a touch in the strip would pick it if it
        // reached the world.
        var low = w.Box("Low", cam.ScreenToWorldPoint(new Vector3(400, 550, 10))).SceneObject;
        Assert.True(gestures.UiCompatibilityMode);

        // Over UI: nothing, not even when the finger then drags out into the world.
        TouchScript.Run(w, "D 400 550; |; U 400 550; |; D 400 560; |; M 400 300; |; U 400 300; |");
        Assert.Empty(rec.Events);

        // Outside UI the world gets its gestures.
        TouchScript.Run(w, "D 400 300; |; U 400 300; |");
        Assert.Equal("TouchStart SimpleTap", rec.Names);
        Assert.All(rec.Events, e => Assert.False(e.Gesture.IsOverUi));

        // Mode off: touches over UI reach the world too, marked as over UI.
        rec.Events.Clear();
        gestures.UiCompatibilityMode = false;
        TouchScript.Run(w, "D 400 550; |; U 400 550; |");
        Assert.Equal("TouchStart SimpleTap", rec.Names);
        Assert.All(rec.Events, e => Assert.True(e.Gesture.IsOverUi));
        Assert.All(rec.Events, e => Assert.Same(low, e.Gesture.PickedObject));
    }

    [Fact]
    public void The_mode_is_read_when_the_finger_comes_down_and_a_failing_UI_hit_test_counts_as_not_over_UI()
    {
        using var w = new TestWorld();
        w.Camera(Vector3.Zero);
        var gestures = w.Engine.Input.Gestures;
        var rec = new GestureRecorder(gestures);
        w.Engine.Input.IsOverUi = _ => true;

        TouchScript.Run(w, "D 400 300; |");
        // Switched off while the finger is down. The touch began over UI with the mode on, so its
        // release still raises no tap.
        gestures.UiCompatibilityMode = false;
        TouchScript.Run(w, "U 400 300; |");
        Assert.Empty(rec.Events);

        // The exception is logged as an error and the touch goes to the world as if no UI were
        // there.
        w.Engine.Input.IsOverUi = _ => throw new InvalidOperationException("ui broke");
        gestures.UiCompatibilityMode = true;
        TouchScript.Run(w, "D 400 300; |; U 400 300; |");
        Assert.Equal("TouchStart SimpleTap", rec.Names);
        Assert.Contains(w.Errors, e => e.Contains("ui broke", StringComparison.Ordinal));
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_other_handlers_still_run()
    {
        using var w = new TestWorld();
        w.Camera(Vector3.Zero);
        var gestures = w.Engine.Input.Gestures;
        var calls = new List<string>();
        // Two good handlers surround two failing ones, so "last" proves that neither exception
        // stops the rest.
        gestures.SimpleTap += _ => calls.Add("first");
        new SceneObject(w.Engine, "Bad").AddComponent<Thrower>();
        gestures.SimpleTap += _ => throw new ArgumentException("lambda broke");
        gestures.SimpleTap += _ => calls.Add("last");

        TouchScript.Run(w, "D 400 300; U 400 300; |; |; D 400 300; U 400 300; |; |");

        Assert.Equal(["first", "last", "first", "last"], calls);
        var errors = w.Errors.ToArray();
        // Two failing handlers times two taps make four errors.
        Assert.Equal(4, errors.Length);
        // A handler on a behaviour is logged with its type, method and object name, while the
        // lambda is logged under the name of the event.
        Assert.Contains("Thrower.OnTap on 'Bad' threw InvalidOperationException: boom", errors);
        Assert.Contains(errors, e => e.StartsWith("SimpleTap handler", StringComparison.Ordinal) && e.EndsWith("threw ArgumentException: lambda broke", StringComparison.Ordinal));
    }

    [Fact]
    public void Input_runs_after_starts_and_before_updates_with_the_UI_step_between_touches_and_gestures()
    {
        using var w = new TestWorld();
        w.Camera(Vector3.Zero);
        var probe = new SceneObject(w.Engine, "Probe").AddComponent<FrameProbe>();
        // Writes into the probe's own list, so UI step, gestures and callbacks share one order.
        w.Engine.Input.UiEvents = () => probe.Seen.Add($"ui {w.Engine.Input.TouchCount}");
        w.Engine.Input.Gestures.TouchStart += _ => probe.Seen.Add("touch start");

        w.Engine.Input.PointerDown(0, Centre);
        w.Step();
        w.Step();

        // In the first frame the UI step already counts the touch, TouchStart follows, and Update
        // sees Began. The second frame has no new start, and the unmoved finger is Stationary.
        Assert.Equal(["start", "ui 1", "touch start", "update Began", "ui 1", "update Stationary"], probe.Seen);
    }
}
