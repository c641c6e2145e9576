/*
 * Follows the menu's slides frame by frame, checking positions midway and at rest along with the
 * buttons and hints that switch at either end. The constructor loads the menu, and tests then call
 * MenuController directly or press buttons and step the host. At 0.05 s a frame a quarter-second
 * slide takes five frames, so the step counts decide whether an assertion sees a moving or a
 * resting panel. Canvas units equal pixels on the 1080 x 1920 screen, which makes -1920 and 1080
 * the hidden positions.
 */
using Stage.UI;

namespace Veq.Tests.Catalogue;

/// <summary>
/// Keeps these tests from running in parallel with others of the collection, since they share
/// static state such as Main.s_FirstRun.
/// </summary>
[Collection("Statics")]
public sealed class MenuSlideTests : IDisposable
{
    private readonly MenuStage _s = new();

    public MenuSlideTests() => _s.Load();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_contents_panel_slides_up_in_a_quarter_second_and_gives_the_main_buttons_back_only_when_down_again()
    {
        _s.Menu.EnableMainButtonPanel(false);
        _s.Menu.ShowContentsPanel(true);
        _s.Host.Step(2);
        // Two of five frames have run, so the panel must be strictly between hidden and shown; a
        // jump to either end fails.
        Assert.InRange(_s.Anchored("Pnl_Content").Y, -1920f + 1f, -1f);
        _s.Host.Step(4);
        Assert.Equal(0f, _s.Anchored("Pnl_Content").Y, 2);
        Assert.False(_s.Shown("Btn_Back") || _s.Button("Btn_Back").Interactable);
        Assert.False(_s.Obj("Img_Divider").GetComponent<Image>()!.Enabled);

        _s.Menu.ShowContentsPanel(false);
        _s.Host.Step(4);
        // After four frames the panel is still moving and the main buttons must stay off; they
        // return only once the slide has ended, within the next two frames.
        Assert.False(_s.Button("Btn_Menu").Interactable);
        _s.Host.Step(2);
        Assert.Equal(-1920f, _s.Anchored("Pnl_Content").Y, 2);
        Assert.True(_s.Button("Btn_Menu").Interactable && _s.Shown("Btn_Menu"));
    }

    [Fact]
    public void A_piece_info_button_is_off_while_the_contents_panel_is_open()
    {
        // The scene has no such button, so the test builds one under this name with the two
        // components that are switched. No frame is stepped afterwards: the change happens within
        // the call.
        var info = new SceneObject(_s.Engine, "Btn_EXP_Info");
        info.AddComponent<Image>();
        info.AddComponent<Button>();

        _s.Menu.ShowContentsPanel(true);
        Assert.False(info.GetComponent<Button>()!.Interactable || info.GetComponent<Image>()!.Enabled);
        _s.Menu.ShowContentsPanel(false);
        Assert.True(info.GetComponent<Button>()!.Interactable && info.GetComponent<Image>()!.Enabled);
    }

    [Fact]
    public void Sub_panels_slide_in_from_the_right_and_the_button_page_out_to_the_left_and_back()
    {
        _s.Menu.SetActivePanel("Pnl_Help");
        _s.Menu.ShowContentBtnsPanel(false);
        _s.Menu.ShowHelpPanel(true);
        Assert.True(_s.Shown("Btn_Back") && _s.Obj("Img_Divider").GetComponent<Image>()!.Enabled);
        _s.Host.Step(4);
        // After four frames the button page has arrived while help is still on its way, so the
        // page's slide takes at most 0.2 s; help lands on the fifth frame.
        Assert.Equal(-1080f, _s.Anchored("Pnl_ContentBtns").X, 2);
        Assert.InRange(_s.Anchored("Pnl_Help").X, 1f, 1079f);
        _s.Host.Step(1);
        Assert.Equal(0f, _s.Anchored("Pnl_Help").X, 2);

        _s.Menu.BackButtonHandler();
        _s.Host.Step(5);
        Assert.Equal((0f, 1080f), (_s.Anchored("Pnl_ContentBtns").X, _s.Anchored("Pnl_Help").X));
        Assert.False(_s.Shown("Btn_Back"));
    }

    [Theory]
    [InlineData("Pnl_Media")]
    [InlineData("Pnl_About")]
    [InlineData("Pnl_Thanks")]
    public void Each_sub_panel_opens_from_its_button_page_row(string panel)
    {
        // The discard arm serves Pnl_Thanks, so a new row in the data needs its own arm or it
        // would press Btn_Thanks.
        _s.Button(panel switch { "Pnl_Media" => "Btn_Pieces", "Pnl_About" => "Btn_About", _ => "Btn_Thanks" }).Press();
        _s.Host.Step(5);

        Assert.Equal(0f, _s.Anchored(panel).X, 2);
        Assert.Equal(panel, _s.Menu.stringActivePanel);
    }

    [Fact]
    public void A_sub_panel_name_that_is_not_there_is_one_error()
    {
        _s.Menu.ShowPanel("Pnl_Nope", true, 0.25f);

        Assert.Equal(["error: MenuController - ShowPanel: Pnl_Nope cannot be found!!!"], _s.Host.LogLines);
    }

    [Fact]
    public void The_main_buttons_step_aside_then_show_the_hint_and_come_back_hiding_it()
    {
        _s.Menu.floatHiddenPanelsX = 1000f;
        Veq.Catalogue.MenuController.AnimateMainButtons("Left", "Img_TapDrag");
        // The move takes ten frames, half a second. The hint must stay hidden through the ninth
        // and appear with the tenth, once the buttons have stepped aside to X -29.
        _s.Host.Step(9);
        Assert.False(_s.Shown("Img_TapDrag"));
        _s.Host.Step(1);
        Assert.Equal(-29f, _s.Obj("Pv_Main_Buttons").Transform.LocalPosition.X, 3);
        Assert.True(_s.Shown("Img_TapDrag"));
        // The name of the waiting hint is emptied once the hint has been shown.
        Assert.Equal("", _s.Menu.stringIntSVG);

        Veq.Catalogue.MenuController.AnimateMainButtons("Center", "Img_TapDrag");
        // Going back to the centre hides the hint at once, before any frame runs.
        Assert.False(_s.Shown("Img_TapDrag"));
        _s.Host.Step(10);
        Assert.Equal(0f, _s.Obj("Pv_Main_Buttons").Transform.LocalPosition.X, 3);

        // A direction other than the two used above starts no tween, so the buttons stay where
        // they are.
        Veq.Catalogue.MenuController.AnimateMainButtons("Up", "Img_TapDrag");
        Assert.Equal(0, _s.Engine.Tweens.Count);
    }
}
