/*
 * Drives DesktopInput with a scripted FakeInputSource and checks what a headless engine makes of
 * it: touches, gestures, keys, wheel, pausing and screen size. A simulated frame has a fixed
 * order: set the source, call Poll to carry its state to the engine, then Step the host, after
 * which the engine's input is asserted. The fake keeps its held states until a test changes them,
 * whereas queued key presses and button changes are used up as they are read. xUnit makes a new
 * instance for each test case, so no input carries over between them.
 */
using Stage.Desktop.Input;

namespace Stage.Desktop.Tests;

using Stage.Input;

public sealed class DesktopInputTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeInputSource _source = new();
    private readonly DesktopInput _input;

    public DesktopInputTests() => _input = new DesktopInput(_host.Engine, _source);

    /// <summary>
    /// Named Engine but returns the engine's Input, which keeps the assertions short; the engine
    /// itself is _host.Engine.
    /// </summary>
    private Input Engine => _host.Engine.Input;

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Mouse_is_one_touch_through_its_phases_at_the_cursor()
    {
        var phases = new List<(TouchPhase, Vector2)>();
        // Plays one frame and notes its touch. Assert.Single makes it usable only for frames with
        // exactly one touch, which includes the frame of the release.
        void Frame(Vector2 at, bool down)
        {
            _source.MousePosition = at;
            _source.IsMouseButtonDown = down;
            _input.Poll();
            _host.Step();
            var t = Assert.Single(Engine.Touches);
            Assert.Equal(0, t.FingerId);
            phases.Add((t.Phase, t.Position));
        }

        // Hovering without a button moves the mouse position but makes no touch.
        _source.MousePosition = new Vector2(5, 5);
        _input.Poll();
        _host.Step();
        Assert.Empty(Engine.Touches);
        Assert.Equal(new Vector2(5, 5), Engine.MousePosition);

        // Press, move by 20 pixels, hold still, release: one frame for each phase. The release
        // also moves the cursor, from (30, 20) to (31, 22), and is still reported as Ended, at the
        // new place.
        Frame(new Vector2(10, 20), down: true);
        Frame(new Vector2(30, 20), down: true);
        Frame(new Vector2(30, 20), down: true);
        Frame(new Vector2(31, 22), down: false);

        Assert.Equal(
            [(TouchPhase.Began, new Vector2(10, 20)), (TouchPhase.Moved, new Vector2(30, 20)), (TouchPhase.Stationary, new Vector2(30, 20)), (TouchPhase.Ended, new Vector2(31, 22))],
            phases);
        // An ended touch is listed for one frame and is gone after the next step.
        _input.Poll();
        _host.Step();
        Assert.Empty(Engine.Touches);
    }

    public static TheoryData<string, string, string> Clicks => new()
    {
        // Per poll: the button state the window shows (d down, u up; a: the window is away, o: the cursor is outside it)
        // and what the display saw since (+ press, - release).
        { "a click between two polls is a tap", "u; u+-; u; u", "TouchStart SimpleTap" },
        { "two clicks between two polls are one tap", "u; u+-+-; u; u", "TouchStart SimpleTap" },
        { "a press the window showed is not doubled", "u; d+; d; u-; u", "TouchStart SimpleTap" },
        { "pressed before the window looked, released after: one touch", "u; d+-; u; u", "TouchStart SimpleTap" },
        { "a click lost before a press that was seen still leaves one touch", "u; d+-+; u-; u", "TouchStart SimpleTap" },
        { "clicks while the window is away are not ours", "u; a+-; u; u", "" },
        { "clicks with the cursor outside the window are not ours", "u; o+-; u; u", "" },
    };

    /// <summary>
    /// Replays a script from Clicks, one poll and one step per entry, and compares the gestures
    /// raised, in order. DragStart is recorded although no case expects it, so an unwanted drag
    /// fails the test.
    /// </summary>
    [Theory]
    [MemberData(nameof(Clicks))]
    public void Clicks_the_window_never_showed_down_are_taps_at_the_cursor(string why, string polls, string expected)
    {
        var seen = new List<string>();
        _host.Engine.Input.Gestures.TouchStart += _ => seen.Add("TouchStart");
        _host.Engine.Input.Gestures.SimpleTap += _ => seen.Add("SimpleTap");
        _host.Engine.Input.Gestures.DragStart += _ => seen.Add("DragStart");
        _source.MousePosition = new Vector2(40, 30);
        foreach (var poll in polls.Split("; "))
        {
            // The first character sets the state and the rest become button changes: "d+-" is a
            // button shown down with the changes [true, false]. Only 'd' shows the button down, so
            // the 'a' and 'o' entries have it up.
            _source.IsFocused = poll[0] != 'a';
            _source.IsCursorInWindow = poll[0] != 'o';
            _source.IsMouseButtonDown = poll[0] == 'd';
            _source.ButtonChanges.AddRange(poll[1..].Select(c => c == '+'));
            _input.Poll();
            _host.Step();
        }

        // Assert.True instead of Assert.Equal lets the failure message name the case.
        Assert.True(expected == string.Join(' ', seen), $"{why}: got '{string.Join(' ', seen)}'");
    }

    [Fact]
    public void Wheel_turns_reach_the_engine_for_one_frame()
    {
        _source.WheelMove = -2f;
        _input.Poll();
        _host.Step();
        Assert.Equal(-2f, Engine.WheelDelta);

        // The fake does not reset its wheel by itself, so the zero plays a poll in which the wheel
        // was not turned.
        _source.WheelMove = 0f;
        _input.Poll();
        _host.Step();
        Assert.Equal(0f, Engine.WheelDelta);
    }

    /// <summary>
    /// The second finger is the cursor mirrored through the window's centre. In the fake's default
    /// 800 by 600 window a cursor at (500, 400) gives (800 - 500, 600 - 400) = (300, 200).
    /// </summary>
    [Fact]
    public void Modifier_drag_adds_a_second_finger_mirrored_about_the_centre()
    {
        _source.IsMouseButtonDown = true;
        _source.MousePosition = new Vector2(500, 400);
        _input.Poll();
        _host.Step();
        Assert.Single(Engine.Touches);

        // Pressing the modifier a frame after the button shows that the second finger begins by
        // itself, while the first is already down.
        _source.IsPinchModifierDown = true;
        _input.Poll();
        _host.Step();
        Assert.Equal(new Vector2(300, 200), Second().Position);
        Assert.Equal(TouchPhase.Began, Second().Phase);

        _source.MousePosition = new Vector2(600, 450);
        _input.Poll();
        _host.Step();
        Assert.Equal(new Vector2(200, 150), Second().Position);
        Assert.Equal(TouchPhase.Moved, Second().Phase);
        Assert.Equal(new Vector2(600, 450), Engine.GetTouch(0).Position);

        // Letting go of the modifier lifts the second finger and leaves the first down.
        _source.IsPinchModifierDown = false;
        _input.Poll();
        _host.Step();
        Assert.Equal(TouchPhase.Ended, Second().Phase);
        Assert.True(Engine.Touches.Single(t => t.FingerId == 0).IsDown);
    }

    [Fact]
    public void Modifier_alone_without_the_button_adds_no_finger()
    {
        _source.IsPinchModifierDown = true;
        _source.MousePosition = new Vector2(100, 100);
        _input.Poll();
        _host.Step();
        Assert.Empty(Engine.Touches);
    }

    [Fact]
    public void Keys_reach_the_engine_and_escape_goes_to_the_engines_handler_once()
    {
        var escapes = 0;
        Engine.Escape += () => escapes++;

        // Both keys are only held here, with nothing in the Pressed queue, so the down edge has to
        // come from the change in held state.
        _source.Keys.UnionWith([KeyCode.A, KeyCode.Escape]);
        _input.Poll();
        _host.Step();
        Assert.True(Engine.GetKeyDown(KeyCode.A));
        Assert.True(Engine.GetKeyDown(KeyCode.Escape));

        // Escape is still held in this second frame, yet its handler must not run again.
        _input.Poll();
        _host.Step();
        Assert.True(Engine.GetKey(KeyCode.A));
        Assert.False(Engine.GetKeyDown(KeyCode.A));
        Assert.Equal(1, escapes);

        _source.Keys.Clear();
        _input.Poll();
        _host.Step();
        Assert.True(Engine.GetKeyUp(KeyCode.A));
    }

    [Fact]
    public void A_key_tapped_between_two_frames_is_still_one_press()
    {
        var escapes = 0;
        Engine.Escape += () => escapes++;
        // Only the queue knows of these keys: IsKeyDown is false for them throughout, as after a
        // tap that ended before the poll. The press shows as down in this frame and as up in the
        // next.
        _source.Pressed.Enqueue(KeyCode.F1);
        _source.Pressed.Enqueue(KeyCode.Escape);
        _input.Poll();
        _host.Step();
        Assert.True(Engine.GetKeyDown(KeyCode.F1));
        Assert.True(Engine.GetKeyDown(KeyCode.Escape));
        Assert.Equal(1, escapes);

        _input.Poll();
        _host.Step();
        Assert.True(Engine.GetKeyUp(KeyCode.F1));
        Assert.False(Engine.GetKey(KeyCode.F1));

        // A press that is still held is not pressed twice.
        _source.Keys.Add(KeyCode.A);
        // The same press now arrives both ways, as held and as queued. By the second frame the key
        // must be held without a new down edge.
        _source.Pressed.Enqueue(KeyCode.A);
        _input.Poll();
        _host.Step();
        _input.Poll();
        _host.Step();
        Assert.True(Engine.GetKey(KeyCode.A) && !Engine.GetKeyDown(KeyCode.A));
        Assert.Equal(1, escapes);
    }

    /// <summary>
    /// Either condition alone has to pause: the first case loses focus without minimising, the
    /// second is minimised while still focused.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Losing_focus_or_minimising_pauses_and_coming_back_resumes(bool focused, bool minimized)
    {
        _host.Engine.Kinds.Register<PauseRecorder>();
        var recorder = new SceneObject(_host.Engine, "pauser").AddComponent<PauseRecorder>();
        _source.IsMouseButtonDown = true;
        _input.Poll();
        _host.Step();

        // The button stays down in the source from here to the end, so the Canceled touch and the
        // later Began come from the window's state and not from the mouse.
        _source.IsFocused = focused;
        _source.IsMinimized = minimized;
        _input.Poll();
        _host.Step();
        Assert.True(_host.Engine.IsPaused);
        Assert.Equal(TouchPhase.Canceled, Assert.Single(Engine.Touches).Phase);

        _source.IsFocused = true;
        _source.IsMinimized = false;
        _input.Poll();
        _host.Step();
        Assert.False(_host.Engine.IsPaused);
        // Exactly one pause followed by one resume; a repeated call would lengthen the list.
        Assert.Equal([true, false], recorder.Calls);

        // The button still held after coming back starts a fresh touch.
        Assert.Equal(TouchPhase.Began, Assert.Single(Engine.Touches).Phase);
    }

    /// <summary>
    /// With a 1024 by 512 window, (100, 100) mirrors to (1024 - 100, 512 - 100) = (924, 412). A
    /// centre left at the default 800 by 600 would give (700, 500).
    /// </summary>
    [Fact]
    public void Window_size_reaches_the_engine_and_moves_the_mirror_centre()
    {
        _source.Width = 1024;
        _source.Height = 512;
        _source.IsMouseButtonDown = true;
        _source.IsPinchModifierDown = true;
        _source.MousePosition = new Vector2(100, 100);
        _input.Poll();
        _host.Step();

        Assert.Equal((1024, 512), (_host.Engine.Application.ScreenWidth, _host.Engine.Application.ScreenHeight));
        Assert.Equal(new Vector2(924, 412), Second().Position);
    }

    [Fact]
    public void The_right_button_is_a_button_not_a_touch_and_is_released_when_focus_goes()
    {
        _source.MousePosition = new Vector2(200, 100);
        _source.IsRightButtonDown = true;
        _input.Poll();
        _host.Step();
        Assert.Empty(Engine.Touches);
        Assert.True(Engine.GetMouseButtonDown(1));
        Assert.False(Engine.GetMouseButton(0));

        // Moving with the right button held would be a drag for the left one; here it only updates
        // the mouse position, and the down edge is over after its one frame.
        _source.MousePosition = new Vector2(260, 130);
        _input.Poll();
        _host.Step();
        Assert.Empty(Engine.Touches);
        Assert.Equal((true, false), (Engine.GetMouseButton(1), Engine.GetMouseButtonDown(1)));
        Assert.Equal(new Vector2(260, 130), Engine.MousePosition);

        // The left button pressed meanwhile is the finger as always.
        _source.IsMouseButtonDown = true;
        _input.Poll();
        _host.Step();
        Assert.Equal(TouchPhase.Began, Assert.Single(Engine.Touches).Phase);

        // The source still reports the right button as down, so the release seen below is caused
        // by the lost focus.
        _source.IsFocused = false;
        _input.Poll();
        _host.Step();
        Assert.True(Engine.GetMouseButtonUp(1));
        Assert.False(Engine.GetMouseButton(1));
    }

    /// <summary>
    /// Single throws when there is no finger 1 or more than one, so reading it also asserts that
    /// the second finger exists.
    /// </summary>
    private Touch Second() => Engine.Touches.Single(t => t.FingerId == 1);
}
