/*
 * Checks Toggle alone and inside a ToggleGroup, driven by taps at screen positions. MakeToggle
 * gives each toggle a listener that logs its name and new state, so the order of the info lines
 * shows which toggle changed first and whether a change was told at all. MakeGroup builds two such
 * toggles on one canvas, far enough apart that a tap reaches just one of them.
 */
using Stage.UI;

namespace Stage.Tests.UI;

public class ToggleTests
{
    /// <summary>
    /// The anchor y counts from the bottom of the parent and screen y from the top: on the 600 high
    /// screen 0.25 puts the toggle at 450 and 0.75 at 150.
    /// </summary>
    private static Toggle MakeToggle(UiWorld ui, Component parent, string name, float y)
    {
        var rt = ui.Rect(name, parent, new Vector2(0.5f, y), new Vector2(40, 40));
        rt.SceneObject.AddComponent<Image>();
        var toggle = rt.SceneObject.AddComponent<Toggle>();
        toggle.Graphic = new SceneObject(ui.Engine, "Checkmark", rt.Transform).AddComponent<Image>();
        // The check mark takes no touches, so a tap lands on the toggle's own image.
        toggle.Graphic.RaycastTarget = false;
        toggle.OnValueChanged.AddListener(on => ui.Engine.Log.Info($"{name} {on}"));
        return toggle;
    }

    /// <summary>Toggles "A" (tapped at 400, 450) and "B" (at 400, 150) in one group on a canvas.</summary>
    private static (ToggleGroup Group, Toggle A, Toggle B) MakeGroup(UiWorld ui)
    {
        var canvas = ui.Canvas();
        var group = canvas.SceneObject.AddComponent<ToggleGroup>();
        var a = MakeToggle(ui, canvas, "A", 0.25f);
        var b = MakeToggle(ui, canvas, "B", 0.75f);
        a.Group = group;
        b.Group = group;
        return (group, a, b);
    }

    [Fact]
    public void A_click_flips_the_toggle_shows_its_check_mark_and_tells_the_listeners()
    {
        using var ui = new UiWorld();
        var toggle = MakeToggle(ui, ui.Canvas(), "Tgl", 0.5f);
        ui.Host.Step();
        Assert.False(toggle.Graphic!.Enabled);

        ui.Tap(400, 300);
        Assert.True(toggle.IsOn);
        Assert.True(toggle.Graphic.Enabled);

        ui.Tap(400, 300);
        // The second tap left the toggle off. This turns it on silently, and the assignment after
        // it changes nothing, so neither adds a log line.
        toggle.SetIsOnWithoutNotify(true);
        toggle.IsOn = true;
        Assert.True(toggle.Graphic.Enabled);

        toggle.Interactable = false;
        ui.Tap(400, 300);
        Assert.True(toggle.IsOn);
        Assert.Equal(["Tgl True", "Tgl False"], ui.Infos);
    }

    [Fact]
    public void A_group_names_its_toggles_that_are_on_and_turns_them_all_off_even_without_switch_off()
    {
        using var ui = new UiWorld();
        var (group, a, b) = MakeGroup(ui);
        ui.Tap(400, 450);
        Assert.Equal([a], group.ActiveToggles());

        // Goes past the rule that keeps one toggle on, yet still tells the listeners, hence "A
        // False" in the log.
        group.SetAllTogglesOff();

        Assert.Empty(group.ActiveToggles());
        Assert.False(group.AllowSwitchOff);
        Assert.Equal(["A True", "A False"], ui.Infos);
        ui.Tap(400, 150);
        Assert.Equal([b], group.ActiveToggles());
    }

    [Fact]
    public void In_a_group_one_toggle_is_on_and_without_switch_off_it_stays_on()
    {
        using var ui = new UiWorld();
        var (group, a, b) = MakeGroup(ui);

        ui.Tap(400, 450);
        ui.Tap(400, 150);
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        Assert.False(a.Graphic!.Enabled);

        // Tapping the toggle that is already on changes nothing while AllowSwitchOff is false, and
        // logs nothing either.
        ui.Tap(400, 150);
        Assert.True(b.IsOn);

        group.AllowSwitchOff = true;
        ui.Tap(400, 150);
        Assert.False(group.AnyTogglesOn());
        // "A False" comes before "B True": the old toggle is switched off and told before the new
        // one's listeners run.
        Assert.Equal(["A True", "A False", "B True", "B False"], ui.Infos);
    }
}
