/*
 * Exercises MenuController's operations on buttons, panels, hints and the loading indicator,
 * partly through its static methods and partly through the instance in the loaded scene. A test
 * loads either the full menu or a tiny scene that lacks what the operation needs, makes the calls,
 * and compares component state and log lines. MenuStage.Load clears the log after start-up, so an
 * exact comparison of LogLines covers just the calls made by the test. Timed effects advance only
 * with Host.Step, at 0.05 s a frame.
 */
using Stage.Animation;
using Stage.UI;
using Veq.Catalogue;

namespace Veq.Tests.Catalogue;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other. That matters here because
/// MenuStage sets the static Main.s_FirstRun and the tests call static MenuController methods.
/// </summary>
[Collection("Statics")]
public sealed class MenuOverlayTests : IDisposable
{
    /// <summary>
    /// Shared tail of the missing-object errors; the theory puts the operation and object name in
    /// front of it, so the text must match the logged message to the letter.
    /// </summary>
    private const string NotFound = " cannot be found!!! Check your spelling or if the object is in the scene.";
    /// <summary>
    /// Caption colour expected on a button that takes no input.
    /// </summary>
    private static readonly Color Pale = new(0.69f, 0.9f, 0.84f, 1f);
    private readonly MenuStage _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_snapshot_takes_the_main_buttons_away_for_one_and_a_half_seconds()
    {
        _s.Load();
        _s.Button("Btn_Snapshot").Press();
        // One and a half seconds are 30 frames of 0.05 s. After 29 frames, 1.45 s, the buttons
        // must still be away, and the next frame brings them back.
        _s.Host.Step(29);
        Assert.All(new[] { "Btn_Menu", "Btn_Snapshot" }, b => Assert.False(_s.Button(b).Interactable || _s.Shown(b), b));

        _s.Host.Step(1);
        Assert.All(new[] { "Btn_Menu", "Btn_Snapshot" }, b => Assert.True(_s.Button(b).Interactable && _s.Shown(b), b));
        // Only the two main buttons return; the scan and GPS buttons must not be switched on along
        // with them.
        Assert.All(new[] { "Btn_ImageScan", "Btn_ObjectScan", "Btn_GPS" }, b => Assert.False(_s.Button(b).Interactable || _s.Shown(b), b));
    }

    [Fact]
    public void The_tutorial_pages_go_one_two_three_and_then_stay()
    {
        _s.Load();
        MenuController.EnableButton("Btn_Start_Next", true);
        var pages = new[] { "Pnl_Start_01", "Pnl_Start_02", "Pnl_Start_03" };
        // A local function, so each assertion reads the current alphas instead of values captured
        // at the start.
        float[] Alphas() => pages.Select(p => _s.Group(p).Alpha).ToArray();

        _s.Menu.StartNextButtonHandler();
        Assert.Equal([0f, 1f, 0f], Alphas());
        Assert.True(_s.Button("Btn_Start_Next").Interactable);
        _s.Menu.StartNextButtonHandler();
        Assert.Equal([0f, 0f, 1f], Alphas());
        // Reaching the third page turns the Next button off. The handler is then called directly,
        // past the disabled button, to show that a further call leaves page three in place.
        Assert.False(_s.Button("Btn_Start_Next").Interactable);
        _s.Menu.StartNextButtonHandler();
        Assert.Equal([0f, 0f, 1f], Alphas());
    }

    [Fact]
    public void The_loading_panel_shows_with_its_indicator_turning_round_and_round_and_hides_winding_it_back()
    {
        _s.Load();
        MenuController.ShowLoadingPanel(true);
        var li = _s.Obj("VEQ_LI").GetComponent<Animation>()!;
        var state = li["Take 001"]!;
        Assert.Equal(1f, _s.Group("Pnl_Loading").Alpha);
        Assert.Contains("info: PlayAnimation: Take 001 from VEQ_LI is playing.", _s.Host.LogLines);

        // The clip is a second long: past its end it is still playing.
        _s.Host.Step(50);
        Assert.True(li.IsPlaying("Take 001"));
        Assert.Equal(WrapMode.Loop, li.WrapMode);

        MenuController.ShowLoadingPanel(false);
        Assert.Equal(0f, _s.Group("Pnl_Loading").Alpha);
        // Hiding clears the loop mode and sets the speed to -1, so the clip runs backwards and is
        // not left looping.
        Assert.Equal((WrapMode.Default, -1f), (li.WrapMode, state.Speed));
        Assert.Contains("info: RewindAnimation: Take 001 from VEQ_LI has been reset.", _s.Host.LogLines);
    }

    [Fact]
    public void Before_the_menu_exists_the_loading_panel_and_the_two_caught_hints_write_only_their_lines()
    {
        _s.Load("- name: Empty");

        MenuController.ShowLoadingPanel(true);
        MenuController.ShowScanImage(true);
        MenuController.ShowTapActivateImage(true);

        // Four lines come from three calls: ShowLoadingPanel first logs the panel name and then
        // the caught null, while each hint logs only its caught null.
        Assert.Equal(
            ["info: Pnl_Loading", "info: Catching Null at ShowLoadingPlane", "info: Catching Null on ShowScanImage", "info: Catching Null on ShowTapActiveImage"],
            _s.Host.LogLines);
    }

    /// <summary>
    /// Each row pairs a call with the operation and object its error must name. The name logged can
    /// differ from the argument: AnimateMainButtons is given Img_X but reports Pv_Main_Buttons, the
    /// object it looks for first.
    /// </summary>
    public static TheoryData<Action, string> Unchecked => new()
    {
        { () => MenuController.ShowTapColor(true), "EnableVectorImage: Img_TapColor" },
        { () => MenuController.ShowTapColorMagic(true), "EnableVectorImage: Img_TapColorMagic" },
        { () => MenuController.ShowTapDrag(true), "EnableVectorImage: Img_TapDrag" },
        { () => MenuController.SetPanelAlpha("Pnl_X", 1f), "SetPanelAlpha: Pnl_X" },
        { () => MenuController.EnablePanelBlockRaytrace("Pnl_X", true), "EnablePanelBlockRaytrace: Pnl_X" },
        { () => MenuController.SetImageColor("Img_X", Color.Red), "SetImageColor: Img_X" },
        { () => Assert.False(MenuController.GetButtonState("Btn_X")), "GetButtonState: Btn_X" },
        { () => MenuController.AnimateMainButtons("Left", "Img_X"), "AnimateMainButtons: Pv_Main_Buttons" },
    };

    // Where the operations expect their object, a missing one is one error naming the operation and the object.
    [Theory]
    [MemberData(nameof(Unchecked))]
    public void Operations_that_expect_their_object_skip_the_step_with_one_error(Action call, string expected)
    {
        _s.Load("- name: Empty");

        call();

        Assert.Equal([$"error: MenuController - {expected}{NotFound}"], _s.Host.LogLines);
    }

    [Fact]
    public void Hiding_the_hints_clears_all_five_in_order()
    {
        _s.Load();
        MenuController.ShowScanImage(true);
        MenuController.ShowTapActivateImage(true);
        MenuController.ShowTapDrag(true);

        MenuController.HideInfoGraphics();

        // Checks all five hints although only three were switched on, so hiding has to cope with
        // hints that are already off, and without logging.
        Assert.All(new[] { "Img_ScanStart", "Img_TapActivate", "Img_TapColor", "Img_TapColorMagic", "Img_TapDrag" }, i => Assert.False(_s.Shown(i), i));
        Assert.Empty(_s.Host.LogLines);
    }

    [Fact]
    public void A_panel_without_a_canvas_group_or_destroyed_is_named_in_one_error()
    {
        _s.Load("""
            - name: Pnl_Bare
            - name: Pnl_Gone
              components:
                - type: CanvasGroup
            """);
        // The reference is taken before the destruction and the step lets the destruction take
        // effect; the error can still name the object through it.
        var gone = _s.Obj("Pnl_Gone");
        EngineObject.Destroy(gone);
        _s.Host.Step();

        MenuController.EnablePanel("Pnl_Bare", true);
        MenuController.EnablePanel(gone, true);

        // The call by name logs the name before its error; the call with an object logs the error
        // alone, which is why there are three lines for two calls.
        Assert.Equal(
            ["info: Pnl_Bare", "error: MenuController - EnablePanel: Pnl_Bare does not have a Canvas Group component!!!",
             "error: MenuController - EnablePanel: Pnl_Gone does not have a Canvas Group component!!!"],
            _s.Host.LogLines);
    }

    [Fact]
    public void Showing_a_button_that_is_not_there_or_has_no_picture_is_the_misspelled_error()
    {
        // Btn_Bare has a Button but no image component, so the lookup by name succeeds and showing
        // it still fails.
        _s.Load("- name: Btn_Bare\n  components:\n    - type: Button");

        MenuController.ShowButton("Btn_Nope", true);
        MenuController.ShowButton(_s.Button("Btn_Bare"), true);

        // A missing button and one without a picture give the same message, through the name form
        // and the Button form alike. The spelling in the expected text is what the code logs and
        // has to match exactly.
        Assert.Equal(
            ["error: MenuController - ShowButton: Btn_Nope canot be found! Check your spelling or if the object is in the scene.",
             "error: MenuController - ShowButton: Btn_Bare canot be found! Check your spelling or if the object is in the scene."],
            _s.Host.LogLines);
    }

    [Fact]
    public void A_button_caption_is_white_while_it_takes_input_and_pale_when_not()
    {
        _s.Load();
        // The caption is a Text on a child of the button, so it has to be coloured separately from
        // the button's own picture.
        var label = _s.Obj("Btn_DownloadAll").GetComponentInChildren<Text>()!;

        MenuController.EnableButton("Btn_DownloadAll", false);
        Assert.Equal(Pale, label.Color);
        MenuController.EnableButton(_s.Button("Btn_DownloadAll"), true);
        Assert.Equal(Color.White, label.Color);

        // The image button form switches the picture and the input together, unlike the toolkit's.
        MenuController.EnableImageButton("Btn_DownloadAll", false);
        Assert.False(_s.Shown("Btn_DownloadAll") || _s.Button("Btn_DownloadAll").Interactable);
        Assert.Equal(Pale, label.Color);
        Assert.Equal(["info: Btn_DownloadAll"], _s.Host.LogLines);
    }

    [Fact]
    public void Panel_queries_and_placement_read_and_write_the_canvas_group_and_rectangle()
    {
        _s.Load();

        Assert.False(_s.Menu.GetPanelState("Pnl_Loading"));
        Assert.True(_s.Menu.GetPanelState("Pnl_Info"));
        Assert.True(_s.Menu.GetImageState("Img_ScanStart"));
        _s.Menu.SetPanelPosition("Pnl_Help", new Vector2(5, 6));
        // The vertical form must leave X alone: (5, 6) becomes (5, 7).
        _s.Menu.SetPanelPositionY(_s.Obj("Pnl_Help"), 7);
        Assert.Equal(new Vector2(5, 7), _s.Anchored("Pnl_Help"));
        // A missing panel is skipped silently here; the one log line expected below belongs to
        // EnableImage.
        MenuController.SetPanelScale("Pnl_Nope", Vector3.One);
        MenuController.EnableImage("Img_Download", true);
        Assert.Equal(["info: goImg_Download"], _s.Host.LogLines);
    }
}
