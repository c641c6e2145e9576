/*
 * Checks where the GUI layout puts its controls. A test hands GUI code to GuiRig.Frame, which runs
 * one pass and returns a copy of the draw list, and the test compares kinds and rectangles in draw
 * order. A group or area is listed before its content, so the indices into the list count it too.
 * Hit tests go through the rig's Gui and depend on the pass that ran last.
 */
using Stage.Gui;
using Stage.Resources;

namespace Stage.Tests.GuiTests;

public sealed class GuiLayoutTests
{
    [Fact]
    public void Vertical_group_of_fixed_width_stacks_its_controls_at_that_width()
    {
        using var rig = new GuiRig();
        var commands = rig.Frame(_ =>
        {
            GUILayout.BeginVertical(150);
            GUILayout.Label("Intensity");
            GUILayout.HorizontalSlider(1, 0.25f, 4);
            GUILayout.EndVertical();
            GUILayout.Label("Below");
        });

        // Rows are 20 px high with 4 px between them: the slider starts at 20 + 4 = 24, the group
        // ends at 44, and the next label starts at 48. That label is outside the group, so it gets
        // 200 px instead of 150.
        Assert.Equal(
            [
                (GuiCommandKind.Group, new Rect(0, 0, 150, 44)),
                (GuiCommandKind.Label, new Rect(0, 0, 150, 20)),
                (GuiCommandKind.Slider, new Rect(0, 24, 150, 20)),
                (GuiCommandKind.Label, new Rect(0, 48, 200, 20)),
            ],
            commands.Select(c => (c.Kind, c.Rect)));
        Assert.Equal("Intensity", commands[1].Text);
        Assert.Equal(1f, commands[2].Value);
    }

    [Fact]
    public void Horizontal_row_inside_a_column_places_controls_side_by_side_at_their_text_widths()
    {
        using var rig = new GuiRig();
        var commands = rig.Frame(g =>
        {
            g.BeginVertical(150);
            g.Label("Two\nlines");
            g.BeginHorizontal();
            g.Button("Back");
            // The space is an item with a 4 px gap on both sides, so "Next" starts at 36 + 4 + 10
            // + 4 = 54 and the row is 54 + 36 = 90 px wide.
            g.Space(10);
            g.Button("Next");
            g.EndHorizontal();
            g.Toggle(true, "On");
            g.EndVertical();
        });

        // Text is 7 px a character plus 4 px padding each side; a toggle adds its 16 px box.
        Assert.Equal(
            [
                (GuiCommandKind.Group, new Rect(0, 0, 150, 88)),
                (GuiCommandKind.Label, new Rect(0, 0, 150, 40)),
                (GuiCommandKind.Group, new Rect(0, 44, 90, 20)),
                (GuiCommandKind.Button, new Rect(0, 44, 36, 20)),
                (GuiCommandKind.Button, new Rect(54, 44, 36, 20)),
                (GuiCommandKind.Toggle, new Rect(0, 68, 150, 20)),
            ],
            commands.Select(c => (c.Kind, c.Rect)));
    }

    [Fact]
    public void Area_places_its_column_at_its_rectangle_and_takes_no_room_in_the_screen_column()
    {
        using var rig = new GuiRig();
        var commands = rig.Frame(g =>
        {
            g.BeginArea(new Rect(300, 100, 120, 200));
            g.Button("In area");
            g.EndArea();
            g.Label("Top left");
        });

        // The button takes the full 120 px of the area, and the later label still starts at 0,0.
        Assert.Equal(
            [
                (GuiCommandKind.Area, new Rect(300, 100, 120, 200)),
                (GuiCommandKind.Button, new Rect(300, 100, 120, 20)),
                (GuiCommandKind.Label, new Rect(0, 0, 200, 20)),
            ],
            commands.Select(c => (c.Kind, c.Rect)));
    }

    [Fact]
    public void Each_pass_starts_a_new_draw_list_and_hit_tests_answer_from_the_last_pass()
    {
        using var rig = new GuiRig();
        rig.Frame(g =>
        {
            g.BeginVertical(150);
            g.Label("a");
            g.Label("b");
            g.Label("c");
            g.EndVertical();
        });
        // Three labels and two gaps make the column 68 px high, so y = 60 is inside, while x = 151
        // is just past its 150 px width.
        Assert.True(rig.Gui.IsOverGui(new Vector2(149, 60)));
        Assert.False(rig.Gui.IsOverGui(new Vector2(151, 10)));

        var second = rig.Frame(g => g.Label("only"));
        Assert.Equal("only", Assert.Single(second).Text);
        // The new pass has one 20 px row, so the old column no longer answers at y = 60.
        Assert.False(rig.Gui.IsOverGui(new Vector2(10, 60)));

        rig.Frame(_ => { });
        Assert.Empty(rig.Gui.Commands);
        Assert.False(rig.Gui.IsOverGui(new Vector2(10, 10)));
    }

    [Fact]
    public void Groups_left_open_by_a_failing_callback_do_not_shift_the_next_pass()
    {
        using var rig = new GuiRig();
        rig.Frame(g =>
        {
            g.BeginArea(new Rect(500, 500, 50, 50));
            g.BeginHorizontal();
            // This end does not match the open horizontal group, and the area is never closed; the
            // throw then cuts the pass short. The warning and the exception text must both reach
            // the log.
            g.EndVertical();
            throw new InvalidOperationException("boom");
        });
        Assert.Contains(rig.LogLines, l => l.StartsWith("warning: GUI", StringComparison.Ordinal));
        Assert.Contains(rig.LogLines, l => l.Contains("boom", StringComparison.Ordinal));

        var next = rig.Frame(g => g.Label("fresh"));
        Assert.Equal(new Rect(0, 0, 200, 20), Assert.Single(next).Rect);
    }
}
