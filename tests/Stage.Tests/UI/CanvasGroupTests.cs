/*
 * Checks how canvas groups pass alpha, raycast blocking and interactability down to the elements
 * below them, and how a group can cut itself off from its parents. Each test builds a small tree
 * in a UiWorld, changes a group, then reads effective values or taps screen points. Clicks show up
 * as "click" lines in ui.Infos, which grows through a test, so each expected list covers all taps
 * so far.
 */
using Stage.UI;

namespace Stage.Tests.UI;

public class CanvasGroupTests
{
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    [Fact]
    public void Alpha_multiplies_down_the_tree_until_a_group_ignores_its_parents()
    {
        using var ui = new UiWorld();
        var panel = ui.Rect("Panel", ui.Canvas(), Centre, new Vector2(300, 300));
        var outer = panel.SceneObject.AddComponent<CanvasGroup>();
        outer.Alpha = 0.5f;
        var inner = ui.Rect("Inner", panel, Centre, new Vector2(100, 100));
        var innerGroup = inner.SceneObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        var image = new SceneObject(ui.Engine, "Img", inner.Transform).AddComponent<Image>();
        image.Color = new Color(1, 1, 1, 0.8f);

        // Both groups and the image's own alpha multiply: 0.5 * 0.5 * 0.8 = 0.2. Without the outer
        // group it is 0.5 * 0.8 = 0.4, whether the inner one ignores it or it is disabled.
        Assert.Equal(0.2f, image.EffectiveAlpha, 5);

        innerGroup.IgnoreParentGroups = true;
        Assert.Equal(0.4f, image.EffectiveAlpha, 5);

        innerGroup.IgnoreParentGroups = false;
        outer.Enabled = false;
        Assert.Equal(0.4f, image.EffectiveAlpha, 5);

        // Values above 1 are clamped when set, also on a disabled group.
        outer.Alpha = 3f;
        Assert.Equal(1f, outer.Alpha);
    }

    [Fact]
    public void A_panel_that_does_not_block_raycasts_lets_touches_through_to_what_is_under_it()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        ui.Button("Below", canvas, Centre, new Vector2(200, 200));
        var panel = ui.Rect("Pnl_Info", canvas, Centre, new Vector2(400, 400));
        panel.SceneObject.AddComponent<Image>();
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        ui.Button("Btn_OnPanel", panel, new Vector2(0.9f, 0.9f), new Vector2(50, 50));

        // A hidden panel (alpha 0) still catches touches while it blocks raycasts.
        group.Alpha = 0;
        // The panel covers y 100 to 500 and the button under it y 200 to 400, so both taps are
        // over the two of them and the panel, the later sibling, takes them.
        ui.Tap(400, 300);
        ui.Tap(400, 220);
        Assert.Empty(ui.Infos);
        Assert.Equal("Pnl_Info", ui.Events.Raycast(new Vector2(400, 220))?.Name);

        // Not blocking: the panel and everything on it are passed over.
        group.BlocksRaycasts = false;
        ui.Tap(400, 300);
        ui.Tap(400, 220);
        // This is the centre of the button on the panel, outside the button below. It logs
        // nothing, so children are skipped with their panel.
        ui.Tap(560, 140);
        Assert.Equal(["click Below", "click Below"], ui.Infos);

        // Nothing at all under it: the world gets the touch.
        Assert.False(ui.Engine.Input.IsPointerOverUi(new Vector2(400, 110)));
        group.BlocksRaycasts = true;
        Assert.True(ui.Engine.Input.IsPointerOverUi(new Vector2(400, 110)));
    }

    [Fact]
    public void A_panel_that_is_not_interactable_is_hit_but_its_controls_do_not_react()
    {
        using var ui = new UiWorld();
        var panel = ui.Rect("Pnl_Start", ui.Canvas(), Centre, new Vector2(400, 400));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var button = ui.Button("Btn_Start_Next", panel, Centre, new Vector2(100, 100));
        var toggle = ui.Rect("Tgl", panel, new Vector2(0.5f, 0.9f), new Vector2(40, 40)).SceneObject.AddComponent<Toggle>();
        toggle.SceneObject.AddComponent<Image>();

        group.Interactable = false;
        ui.Tap(400, 300);
        Assert.True(ui.Engine.Input.IsPointerOverUi(new Vector2(400, 300)));
        Assert.False(button.IsInteractable());
        // Press is called on the toggle directly, without a raycast, and the group must refuse it
        // there as well.
        Assert.False(ui.Events.Press(toggle.SceneObject));
        Assert.False(toggle.IsOn);

        // A group further in that ignores its parents gives the controls back.
        var inner = button.SceneObject.AddComponent<CanvasGroup>();
        inner.IgnoreParentGroups = true;
        ui.Tap(400, 300);
        // The single entry also proves that the first tap, made while the group was off, logged no
        // click.
        Assert.Equal(["click Btn_Start_Next"], ui.Infos);
    }
}
