/*
 * Checks that UI written as scene text is built, laid out and wired to UiProbe methods, and how
 * mistakes in the wiring are reported. UiWorld registers UiProbe, which lets the scenes name it as
 * a component; its methods log their calls, so the info lines show which listeners ran and in what
 * order. A listener whose target or method can't be found is reported and skipped, while one with
 * the wrong shape makes the load fail.
 */
using Stage.Resources;
using Stage.UI;

namespace Stage.Tests.UI;

public class UiSceneTests
{
    /// <summary>
    /// Probe stands at the root, so its bare name is enough as a ref; Check is nested and is named
    /// by its full path from the root. The toggle's listener has no arg, so Flag receives the
    /// toggle's new state.
    /// </summary>
    private const string Menu = """
        - name: Probe
          components: [UiProbe]
        - name: VEQ_Menu_Canvas
          components:
            - type: Canvas
              SortingOrder: 2
              ScaleMode: ScaleWithScreenSize
              ReferenceResolution: [400, 300]
          children:
            - name: Pnl_Info
              components:
                - type: RectTransform
                  AnchorMin: [0, 0]
                  AnchorMax: [1, 1]
                  SizeDelta: [0, 0]
                - type: CanvasGroup
                  Alpha: 0.5
                - type: Image
                  Color: "#FF8000"
              children:
                - name: Btn_Menu
                  components:
                    - type: RectTransform
                      SizeDelta: [100, 40]
                    - Image
                    - type: Button
                      OnClick:
                        - {ref: Probe, method: Hit}
                        - {ref: Probe, method: Say, arg: menu}
                        - {ref: Probe, method: Count, arg: 3}
                  children:
                    - name: Label
                      components:
                        - type: Text
                          Content: "<b>Menu</b>"
                          Alignment: MiddleCenter
                - name: Tgl
                  components:
                    - type: RectTransform
                      AnchoredPosition: [0, -100]
                      SizeDelta: [40, 40]
                    - Image
                    - type: Toggle
                      Graphic: {ref: VEQ_Menu_Canvas/Pnl_Info/Tgl/Check}
                      OnValueChanged: {ref: Probe, method: Flag}
                  children:
                    - name: Check
                      components: [Image]
        """;

    [Fact]
    public void A_menu_written_in_a_scene_file_lays_out_and_runs_its_wired_listeners()
    {
        using var ui = new UiWorld();
        ui.Host.LoadScene("Menu", Menu);
        // Listeners that can't be resolved are logged as errors while loading, so an empty list
        // shows that all the wiring was accepted.
        Assert.Empty(ui.Errors);

        var canvas = ui.Engine.Find("VEQ_Menu_Canvas")!.GetComponent<Canvas>()!;
        var button = ui.Engine.Find("Btn_Menu")!.GetComponent<RectTransform>()!;
        // The 800 by 600 screen is twice the 400 by 300 reference. The 100 by 40 button thus
        // covers 200 by 80 pixels around the centre (400, 300), which puts its corner at (300,
        // 260).
        Assert.Equal(2f, canvas.EffectiveScale);
        Assert.Equal(new Rect(300, 260, 200, 80), button.ScreenRect);
        // The group's alpha of 0.5 multiplies the image's own alpha of 1; the hex 80 in the green
        // channel is 128.
        Assert.Equal(new Color(1, 128 / 255f, 0, 0.5f), ui.Engine.Find("Pnl_Info")!.GetComponent<Image>()!.EffectiveColor);
        Assert.Equal("Menu", ui.Engine.Find("Label")!.GetComponent<Text>()!.ShownText);

        Assert.Equal(3, ui.Engine.Find("Btn_Menu")!.GetComponent<Button>()!.OnClick.PersistentListenerCount);
        // The caption is hit on top of the button; the click goes up to the button.
        Assert.Equal("Label", ui.Events.Raycast(new Vector2(400, 300))?.Name);
        ui.Tap(400, 300);
        Assert.True(ui.Events.Click("Tgl"));
        // The toggle sits 100 units below the centre, 200 pixels at scale 2, so at y 500. The
        // click by name turned it on and this tap turns it off, which also hides the check mark.
        ui.Tap(400, 500);

        Assert.Equal(["Hit", "Say menu", "Count 3", "Flag True", "Flag False"], ui.Infos);
        Assert.False(ui.Engine.Find("Check")!.GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void A_listener_that_names_no_fitting_method_is_reported_and_the_others_still_run()
    {
        using var ui = new UiWorld();
        ui.Engine.Scenes.LoadSceneNow("menu.yaml", """
            - name: Probe
              components: [UiProbe]
            - name: Btn
              components:
                - type: Button
                  OnClick:
                    - {ref: Probe, method: Nope}
                    - {ref: Probe, method: Count, arg: many}
                    - {ref: Nowhere, method: Hit}
                    - {ref: Probe, method: Boom}
                    - {ref: Probe, method: Hit}
            """);

        // Boom isn't among the three: it resolves while loading and fails only when called.
        Assert.Equal(3, ui.Errors.Count);
        Assert.StartsWith("menu.yaml:7: field 'OnClick': 'Probe' has no public method 'Nope' that fits", ui.Errors[0], StringComparison.Ordinal);
        Assert.StartsWith("menu.yaml:8: field 'OnClick': 'Probe' has no public method 'Count' that fits", ui.Errors[1], StringComparison.Ordinal);
        Assert.StartsWith("menu.yaml:9: field 'OnClick': no object at 'Nowhere'", ui.Errors[2], StringComparison.Ordinal);

        // The scene has no canvas to tap on, so the click goes by name. Boom throws, its error is
        // logged, and Hit after it still runs.
        Assert.True(ui.Events.Click("Btn"));
        Assert.Equal(["Hit"], ui.Infos);
        Assert.Contains(ui.Errors, e => e.Contains("boom", StringComparison.Ordinal));
    }

    /// <summary>
    /// The third case names a Probe that this scene lacks, yet the error is about the unknown key,
    /// so the listener's shape is reported rather than its missing target.
    /// </summary>
    [Theory]
    [InlineData("OnClick: Hit", "bad.yaml:4: field 'OnClick': expected {ref: path, method: Name} or a list of them")]
    [InlineData("OnClick: {ref: Probe}", "bad.yaml:4: field 'OnClick': a listener needs 'ref' and 'method'")]
    [InlineData("OnClick: {ref: Probe, method: Hit, when: now}", "bad.yaml:4: field 'OnClick': unknown listener key 'when'")]
    public void A_malformed_listener_fails_the_file_with_one_error(string field, string expected)
    {
        using var ui = new UiWorld();
        var ok = ui.Engine.Scenes.LoadSceneNow("bad.yaml", $"- name: Btn\n  components:\n    - type: Button\n      {field}\n");

        Assert.False(ok);
        Assert.StartsWith(expected, Assert.Single(ui.Errors), StringComparison.Ordinal);
    }
}
