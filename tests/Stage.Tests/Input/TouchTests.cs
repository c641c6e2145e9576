/*
 * Checks how pointer, key and button reports turn into the input state that a frame shows. Reports
 * gather between frames and Step applies them, so a test reports first, steps, and only then
 * reads. When a press and its release fall between the same two steps, the release waits for the
 * following frame, and many checks here rest on that. Touch cases go through TouchScript, which
 * turns a script into frames of text; the mouse, key and button cases call the input object
 * directly.
 */
using Stage.Input;
using Stage.Tests.PhysicsTests;

namespace Stage.Tests.InputTests;

public sealed class TouchTests
{
    /// <summary>
    /// A row holds the reason shown on failure, the script and the expected frames. In the row that
    /// lifts and puts down again, U and D both arrive before the second frame: that frame shows
    /// only Ended at 0 0, the new Began at 50 50 comes a frame later, and Stationary follows.
    /// </summary>
    public static TheoryData<string, string, string> Scripts => new()
    {
        {
            "a finger's life: down, move, still, move to the same place, up",
            "D 100 100; |; M 110 105; |; |; M 110 105; |; U 120 105; |; |",
            "Began 0 100 100 | Moved 0 110 105 d10,5 | Stationary 0 110 105 | Stationary 0 110 105 | Ended 0 120 105 d10,0 | -"
        },
        { "down and up between two frames", "D 10 10; U 10 10; |; |; |", "Began 0 10 10 | Ended 0 10 10 | -" },
        { "down, move and up between two frames", "D 10 10; M 30 10; U 40 10; |; |; |", "Began 0 10 10 | Ended 0 40 10 d30,0 | -" },
        { "moves between frames merge to the latest", "D 0 0; |; M 5 0; M 9 3; |", "Began 0 0 0 | Moved 0 9 3 d9,3" },
        { "lifted and put down again between frames", "D 0 0; |; U 0 0; D 50 50; |; |; |", "Began 0 0 0 | Ended 0 0 0 | Began 0 50 50 | Stationary 0 50 50" },
        { "cancel", "D 5 5; |; C; |; |", "Began 0 5 5 | Canceled 0 5 5 | -" },
        { "up and move without a finger down are ignored", "U 5 5; M 9 9; |", "-" },
        { "a second down without an up is motion", "D 5 5; |; D 8 5; |", "Began 0 5 5 | Moved 0 8 5 d3,0" },
        {
            "second finger for pinch, listed in the order the fingers came down",
            "D1 300 300; |; D 100 300; M1 320 300; |; M 80 300; |; U1 320 300; |; |",
            "Began 1 300 300 | Moved 1 320 300 d20,0, Began 0 100 300 | Stationary 1 320 300, Moved 0 80 300 d-20,0 | Ended 1 320 300, Stationary 0 80 300 | Stationary 0 80 300"
        },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Pointer_reports_become_one_phase_per_finger_per_frame(string why, string script, string expected)
    {
        using var w = new TestWorld();
        var actual = TouchScript.Run(w, script);
        // Compared through a message, so that a failure names the row and prints the whole frame
        // text.
        Assert.True(expected == actual, $"{why}\n got {actual}");
    }

    [Fact]
    public void Touch_list_accessors_agree()
    {
        using var w = new TestWorld();
        // Finger 0 comes down first, so index 1 holds finger 1 and index 2 is one past the end.
        TouchScript.Run(w, "D 1 2; D1 3 4; |");
        var input = w.Engine.Input;

        Assert.Equal(2, input.TouchCount);
        Assert.Equal(input.Touches[1], input.GetTouch(1));
        Assert.Equal(1, input.GetTouch(1).FingerId);
        Assert.Throws<ArgumentOutOfRangeException>(() => input.GetTouch(2));
    }

    [Fact]
    public void Quick_taps_at_one_place_count_up_and_a_far_or_late_tap_starts_again()
    {
        using var w = new TestWorld();
        // Scripts run on the same world, so a tap count carries over from call to call. A script
        // must end with a finger down, or touch 0 is not there to read; the next script therefore
        // begins by lifting it.
        int TapCountOf(string script)
        {
            var input = w.Engine.Input;
            TouchScript.Run(w, script);
            return input.GetTouch(0).TapCount;
        }

        Assert.Equal(1, TapCountOf("D 100 100; |"));
        Assert.Equal(2, TapCountOf("U 100 100; |; D 105 100; |"));
        // The tap is about 6.4 pixels from the one before (5 across, 4 down) and still counts as
        // the same place.
        Assert.Equal(3, TapCountOf("U 105 100; |; D 100 104; |"));
        Assert.Equal(1, TapCountOf("U 100 104; |; D 300 100; |"));
        // The place is the same, but 30 frames pass between the taps, which is too long to go on
        // counting.
        Assert.Equal(1, TapCountOf("U 300 100; |30; D 300 100; |"));
    }

    [Fact]
    public void Pointer_0_is_the_mouse()
    {
        using var w = new TestWorld();
        var input = w.Engine.Input;
        (bool Held, bool Down, bool Up, Vector2 At) Mouse() =>
            (input.GetMouseButton(0), input.GetMouseButtonDown(0), input.GetMouseButtonUp(0), input.MousePosition);

        // A move without a press shifts the mouse position but makes no touch.
        input.PointerMove(0, new(7, 8));
        w.Step();
        Assert.Equal((false, false, false, new Vector2(7, 8)), Mouse());
        Assert.Equal(0, input.TouchCount);

        input.PointerDown(0, new(10, 20));
        // Both reports come before one step: the first frame shows the press at 10,20 and the next
        // the release at 12,20, where the mouse then stays.
        input.PointerUp(0, new(12, 20));
        w.Step();
        Assert.Equal((true, true, false, new Vector2(10, 20)), Mouse());
        w.Step();
        Assert.Equal((false, false, true, new Vector2(12, 20)), Mouse());
        w.Step();
        Assert.Equal((false, false, false, new Vector2(12, 20)), Mouse());

        // The emulated second finger leaves the mouse alone; other buttons are not tracked.
        input.PointerDown(1, new(50, 50));
        // Finger 1 came down first and so heads the touch list, yet the mouse has to follow
        // pointer 0, not the first touch.
        input.PointerDown(0, new(60, 60));
        w.Step();
        Assert.Equal((true, true, false, new Vector2(60, 60)), Mouse());
        Assert.False(input.GetMouseButton(1));
        input.PointerUp(1, new(50, 50));
        w.Step();
        Assert.Equal((true, false, false, new Vector2(60, 60)), Mouse());
    }

    [Fact]
    public void Keys_change_once_per_frame_so_a_quick_press_is_seen()
    {
        using var w = new TestWorld();
        var input = w.Engine.Input;
        // The three words are down, held and up, in that order.
        string State(KeyCode k) => $"{input.GetKeyDown(k)} {input.GetKey(k)} {input.GetKeyUp(k)}";

        input.KeyDown(KeyCode.Escape);
        // Escape's release is held back a frame, so it reads as held now and as up after the next
        // step, while Shift stays held.
        input.KeyUp(KeyCode.Escape);
        input.KeyDown(KeyCode.LeftShift);
        w.Step();
        Assert.Equal("True True False", State(KeyCode.Escape));
        Assert.Equal("True True False", State(KeyCode.LeftShift));
        Assert.True(input.AnyKeyDown);
        w.Step();
        Assert.Equal("False False True", State(KeyCode.Escape));
        Assert.Equal("False True False", State(KeyCode.LeftShift));
        Assert.False(input.AnyKeyDown);
        Assert.True(input.AnyKey);

        // Key repeat from the backend does not press again.
        input.KeyDown(KeyCode.LeftShift);
        w.Step();
        Assert.Equal("False True False", State(KeyCode.LeftShift));

        Assert.True(input.GetKey("left shift"));
        Assert.True(input.GetKey("LEFTSHIFT"));
        Assert.False(input.GetKey("escape"));
        // An unknown name reads as not held instead of throwing.
        Assert.False(input.GetKey("no such key"));
        // Shift is still held here, so a lookup that took numbers or comma lists, as Enum.Parse
        // does, would wrongly answer true.
        Assert.False(input.GetKey(((int)KeyCode.LeftShift).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.False(input.GetKey("LeftShift, Escape"));
        Assert.False(input.GetKey(""));
    }

    [Fact]
    public void Other_mouse_buttons_are_buttons_and_escape_reaches_its_handlers_once_a_press()
    {
        using var w = new TestWorld();
        var input = w.Engine.Input;
        string Right() => $"{input.GetMouseButtonDown(1)} {input.GetMouseButton(1)} {input.GetMouseButtonUp(1)}";
        var escapes = 0;
        input.Escape += () => escapes++;
        // Added after the counting handler; its exception must end up in the error log and not
        // break out of Step.
        input.Escape += () => throw new InvalidOperationException("boom");

        input.ButtonDown(1);
        input.ButtonUp(1);
        input.KeyDown(KeyCode.Escape);
        w.Step();
        Assert.Equal("True True False", Right());
        Assert.Equal(0, input.TouchCount);
        Assert.False(input.GetMouseButton(0));
        w.Step();
        Assert.Equal("False False True", Right());

        // Held Escape is one press; a button number 0 or below is not a button.
        input.KeyDown(KeyCode.Escape);
        input.ButtonDown(0);
        w.Step();
        Assert.Equal(1, escapes);
        Assert.False(input.GetMouseButton(0));
        Assert.Contains("Escape handler threw InvalidOperationException: boom", w.Errors);
    }
}
