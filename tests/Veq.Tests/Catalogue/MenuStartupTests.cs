/*
 * Checks what the menu has done to its panels, buttons, log and stored preferences once its scene
 * has loaded. Each test makes a MenuStage, with a first-run value or a development build where it
 * matters, calls Load once and then looks objects up by name through the stage. The last two tests
 * hand Load a scene text of their own, which leaves out objects that start-up looks for.
 */
using Stage.UI;

namespace Veq.Tests.Catalogue;

/// <summary>
/// xUnit runs classes that share a collection name one after another. That matters here because
/// start-up sets the static MenuController.self, which the test without a canvas compares with its
/// own menu.
/// </summary>
[Collection("Statics")]
public sealed class MenuStartupTests
{
    private static readonly Color Pale = new(0.69f, 0.9f, 0.84f, 1f);

    /// <summary>
    /// Both rows must end with the same screen and differ only in the store: a first run of ""
    /// writes "No", while a run that begins with "No" writes nothing, so reading the key gives "".
    /// </summary>
    [Theory]
    [InlineData("", true)]
    [InlineData("No", false)]
    public void First_and_later_runs_hide_the_tutorial_and_leave_the_main_buttons_usable(string firstRun, bool writesStore)
    {
        using var s = new MenuStage(firstRun);
        s.Load(keepLog: true);

        Assert.Equal(0f, s.Group("Pnl_Start").Alpha);
        Assert.False(s.Group("Pnl_Start").BlocksRaycasts);
        Assert.All(new[] { "Btn_Menu", "Btn_Snapshot" }, b => Assert.True(s.Button(b).Interactable && s.Shown(b), b));
        var info = s.Group("Pnl_Info");
        Assert.Equal((1f, false), (info.Alpha, info.Interactable));
        Assert.Equal(writesStore ? "No" : "", s.Engine.Prefs.GetString("First Run"));
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void Start_up_parks_the_panels_and_switches_the_notices_and_scan_modes_off()
    {
        using var s = new MenuStage();
        s.Load(keepLog: true);

        // The parking places follow from the 1080x1920 screen: side panels wait one screen width
        // to the right (1080), the contents panel one screen height down (-1920).
        Assert.Equal(1080f, s.Menu.floatHiddenPanelsX);
        Assert.Equal(-1920f, s.Menu.floatPanelContentsY);
        Assert.Equal(-1920f, s.Anchored("Pnl_Content").Y);
        Assert.Contains("info: 1080", s.Host.LogLines);
        Assert.Contains("info: -1920", s.Host.LogLines);

        // Below the screen: the panel's top edge sits at the screen's bottom.
        Assert.Equal(1920f, s.Obj("Pnl_Content").GetComponent<RectTransform>()!.ScreenRect.y, 2);
        Assert.All(new[] { "Pnl_Help", "Pnl_Media", "Pnl_About", "Pnl_Thanks" }, p => Assert.Equal(1080f, s.Anchored(p).X));
        // The condition must be false as a whole, so each button has to be both hidden and not
        // interactable; either one alone fails the test and names the button.
        Assert.All(new[] { "Btn_ImageScan", "Btn_ObjectScan", "Btn_GPS" }, b => Assert.False(s.Button(b).Interactable || s.Shown(b), b));
        Assert.All(new[] { "Img_Unable", "Img_Download", "Img_TapActivate", "Img_TapColor", "Img_TapColorMagic", "Img_TapDrag" }, i => Assert.False(s.Shown(i), i));
        Assert.True(s.Shown("Img_ScanStart"));
        Assert.Equal(0f, s.Group("Pnl_Loading").Alpha);
        Assert.False(s.Button("Btn_DownloadSelected").Interactable);
        Assert.Equal(Pale, s.Obj("Btn_DownloadSelected").GetComponentInChildren<Text>()!.Color);
        Assert.Null(s.Engine.Find("Btn_Sponsors"));
        Assert.Null(s.Engine.Find("Lbl_Resolution"));
    }

    [Fact]
    public void A_development_build_shows_the_screen_size()
    {
        using var s = new MenuStage(developmentBuild: true);
        s.Load();

        Assert.Equal("1080x1920", s.Obj("Lbl_Resolution").GetComponent<Text>()!.Content);
    }

    /// <summary>
    /// Only "" and "No" hide the tutorial. With "Maybe" its Next button stays usable and the key is
    /// not written.
    /// </summary>
    [Fact]
    public void Any_other_first_run_value_leaves_the_tutorial_and_the_store_alone()
    {
        using var s = new MenuStage("Maybe");
        s.Load();

        Assert.Equal("", s.Engine.Prefs.GetString("First Run"));
        Assert.True(s.Button("Btn_Start_Next").Interactable);
    }

    /// <summary>
    /// The stage starts with "", which would make a full start-up store "No". The key still being
    /// empty therefore shows that start-up stopped before that step, though self was already set.
    /// </summary>
    [Fact]
    public void Without_the_canvas_start_up_stops_after_one_error()
    {
        using var s = new MenuStage("");
        s.Load("""
            - name: VEQ_Menu
              components:
                - type: MenuController
            """, keepLog: true);

        Assert.Contains("error: MenuController: CanvasVEQ is empty!!!", s.Host.LogLines);
        Assert.Equal("", s.Engine.Prefs.GetString("First Run"));
        Assert.Same(s.Menu, Veq.Catalogue.MenuController.self);
    }

    /// <summary>
    /// The canvas is there but has no children. The stored "No" shows that start-up got past both
    /// errors.
    /// </summary>
    [Fact]
    public void Without_the_contents_panel_start_up_reports_it_and_goes_on()
    {
        using var s = new MenuStage("");
        s.Load("""
            - name: VEQ_Menu
              components:
                - type: MenuController
              children:
                - name: VEQ_Menu_Canvas
                  components:
                    - {type: Canvas, ScaleMode: ScaleWithScreenSize, ReferenceResolution: [1080, 1920], MatchWidthOrHeight: 0.5}
            """, keepLog: true);

        Assert.Contains("error: MenuController - InitMenu: pnl_Contents is empty!!!", s.Host.LogLines);
        Assert.Contains("error: MenuController - InitMenu: Pnl_Help cannot be found!!! Check your spelling or if the object is in the scene.", s.Host.LogLines);
        Assert.Equal("No", s.Engine.Prefs.GetString("First Run"));
    }
}
