/*
 * Checks how buttons, toggles and sliders react to the pointer. A test reports a press, move or
 * release to the rig's Input and then runs a frame, in which the controls see it. The draw code
 * runs once per frame, so the values it collects line up with the frames, and Active and Hot are
 * read from the returned draw list.
 */
namespace Stage.Tests.GuiTests;

using Stage.Gui;

public sealed class GuiPointerTests
{
    /// <summary>
    /// The first control of a pass starts at 0,0 and is 20 px high, so this point hits it and y =
    /// 300 misses it.
    /// </summary>
    private static readonly Vector2 OnButton = new(20, 10);
    private static readonly Vector2 OffButton = new(20, 300);

    public static TheoryData<string, Vector2, Vector2, bool> Presses => new()
    {
        { "pressed and released on it", OnButton, OnButton, true },
        { "pressed on it, released elsewhere", OnButton, OffButton, false },
        { "pressed elsewhere, released on it", OffButton, OnButton, false },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Button_clicks_in_the_frame_of_a_release_on_it_after_a_press_on_it(string why, Vector2 down, Vector2 up, bool clicks)
    {
        using var rig = new GuiRig();
        var clicked = new List<bool>();
        void Draw(Gui g) => clicked.Add(g.Button("Hide Controls"));

        rig.Input.PointerDown(0, down);
        var pressed = rig.Frame(Draw);
        rig.Input.PointerUp(0, up);
        rig.Frame(Draw);
        // The extra frame shows that a click is reported once and not repeated after the release.
        rig.Frame(Draw);

        Assert.True(clicked.SequenceEqual([false, clicks, false]), why);
        Assert.Equal(down == OnButton, pressed[0].Active);
    }

    [Fact]
    public void A_press_on_a_gui_panel_is_over_ui_so_the_world_does_not_get_it()
    {
        using var rig = new GuiRig();
        void Draw(Gui g) => g.Button("Hide Controls");

        // Hit tests answer from the last pass, so the button must be drawn before the question is
        // asked.
        rig.Frame(Draw);

        Assert.True(rig.Input.IsPointerOverUi(OnButton));
        Assert.False(rig.Input.IsPointerOverUi(OffButton));
    }

    [Fact]
    public void Cancelled_press_does_not_click()
    {
        using var rig = new GuiRig();
        var clicks = 0;
        void Draw(Gui g) => clicks += g.Button("Next") ? 1 : 0;

        rig.Input.PointerDown(0, OnButton);
        rig.Frame(Draw);
        rig.Input.PointerCancel(0);
        rig.Frame(Draw);
        var after = rig.Frame(Draw);

        Assert.Equal(0, clicks);
        Assert.False(after[0].Active);
    }

    [Fact]
    public void Toggle_flips_once_per_click()
    {
        using var rig = new GuiRig();
        var value = false;
        var seen = new List<bool>();
        void Draw(Gui g)
        {
            // The text is chosen from the old value before the toggle returns the new one. In the
            // click frame the command therefore has value 1 but still reads "Flickering Disabled".
            value = g.Toggle(value, value ? "Flickering Enabled" : "Flickering Disabled");
            seen.Add(value);
        }

        rig.Frame(Draw);
        rig.Input.PointerDown(0, OnButton);
        rig.Frame(Draw);
        rig.Input.PointerUp(0, OnButton);
        var clicked = rig.Frame(Draw);
        rig.Frame(Draw);

        Assert.Equal([false, false, true, true], seen);
        Assert.Equal(1f, clicked[0].Value);
        Assert.Equal("Flickering Disabled", clicked[0].Text);
    }

    [Fact]
    public void Slider_follows_a_drag_within_its_range_and_keeps_the_pointer_until_release()
    {
        using var rig = new GuiRig();
        var value = 1f;
        var buttonClicks = 0;
        void Draw(Gui g)
        {
            g.BeginVertical(150);
            value = g.HorizontalSlider(value, 0.25f, 4);
            buttonClicks += g.Button("Under the drag") ? 1 : 0;
            g.EndVertical();
        }

        // Moves the finger, runs a frame so that the slider sees it, and returns the new value.
        float DragTo(float x)
        {
            rig.Input.PointerMove(0, new Vector2(x, 10));
            rig.Frame(Draw);
            return value;
        }

        // The slider spans x = 0 to 150, so x = 75 is half way: 0.25 + 3.75 * 0.5 = 2.125.
        // Positions beyond the ends, such as 400 and -50, give the bounds.
        rig.Input.PointerDown(0, new Vector2(0, 10));
        rig.Frame(Draw);
        Assert.Equal(0.25f, value);
        Assert.Equal(2.125f, DragTo(75), 4);
        Assert.Equal(4f, DragTo(400));
        Assert.Equal(0.25f, DragTo(-50));
        Assert.Equal(2.125f, DragTo(75), 4);

        // Released over the button below: the slider owned the press, so the button does not click.
        rig.Input.PointerUp(0, new Vector2(75, 30));
        rig.Frame(Draw);
        Assert.Equal(0.25f + (3.75f * 0.5f), value, 4);
        Assert.Equal(0, buttonClicks);

        // With no press held, a move over the slider makes it hot but leaves the value alone.
        // Index 1 is the slider, as index 0 is the group.
        rig.Input.PointerMove(0, new Vector2(140, 10));
        var idle = rig.Frame(Draw);
        Assert.Equal(2.125f, value, 4);
        Assert.False(idle[1].Active);
        Assert.True(idle[1].Hot);
    }

    /// <summary>
    /// Columns are value, min, max and expected result. NaN becomes the first bound, and with the
    /// bounds 1 and -1 a value of 5 is cut to 1.
    /// </summary>
    public static TheoryData<float, float, float, float> Clamps => new()
    {
        { 10, 0, 1, 1 },
        { -3, 0, 1, 0 },
        { float.NaN, 0, 1, 0 },
        { 0.5f, 1, -1, 0.5f },
        { 5, 1, -1, 1 },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void Slider_keeps_its_value_inside_the_range_either_way_round(float value, float min, float max, float expected)
    {
        using var rig = new GuiRig();
        var result = 0f;
        rig.Frame(g => result = g.HorizontalSlider(value, min, max));
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Reversed_slider_maps_its_left_end_to_its_first_bound()
    {
        using var rig = new GuiRig();
        var value = 0f;
        // Outside a group the slider is 200 px wide, so x = 50 is a quarter of the way: 0.002 -
        // 0.004 * 0.25 = 0.001.
        rig.Input.PointerDown(0, new Vector2(50, 10));
        rig.Frame(g => value = g.HorizontalSlider(value, 0.002f, -0.002f));
        Assert.Equal(0.001f, value, 6);
    }
}
