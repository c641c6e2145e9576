/*
 * Sends key presses through the engine's input and checks which layer of the menu reacts: controls
 * panel, tutorial, sub-panel, contents panel, or finally the quit request. The constructor loads
 * the menu before installing the keys and keeps the returned controls panel for the tests. Slides
 * run at 0.05 s a frame, so a test steps six frames or more after a press before it reads a
 * resting position.
 */
using Stage.Input;
using Stage.UI;
using Veq.Shell;

namespace Veq.Tests.Catalogue;

/// <summary>Escape and the controls panel on the real overlay, with the viewer's keys installed as the app installs them.</summary>
[Collection("Statics")]
public sealed class MenuKeysTests : IDisposable
{
    private readonly MenuStage _s = new();
    private readonly ControlsPanel _controls;

    public MenuKeysTests()
    {
        _s.Load();
        // The installer may return null; throwing here stops the test at set-up instead of at a
        // later use of the panel.
        _controls = ViewerKeys.Install(_s.Engine) ?? throw new InvalidOperationException("no controls panel");
        _s.Host.Step();
    }

    public void Dispose() => _s.Dispose();

    private Input Input => _s.Engine.Input;

    [Fact]
    public void Escape_steps_back_one_level_at_a_time_and_quits_only_from_the_bare_view()
    {
        _s.Button("Btn_Menu").Press();
        _s.Host.Step(6);
        _s.Button("Btn_Help").Press();
        _s.Host.Step(6);
        Assert.Equal(0f, _s.Anchored("Pnl_Help").X, 2);

        Press(KeyCode.Escape);
        _s.Host.Step(6);
        // The first Escape brings the button page back to X 0 and sends help to X 1080, while the
        // contents panel holding them stays up at Y 0.
        Assert.Equal((0f, 1080f), (_s.Anchored("Pnl_ContentBtns").X, _s.Anchored("Pnl_Help").X));
        Assert.Equal(0f, _s.Anchored("Pnl_Content").Y, 2);
        Assert.False(_s.Engine.IsQuitRequested);

        Press(KeyCode.Escape);
        _s.Host.Step(6);
        Assert.Equal(-1920f, _s.Anchored("Pnl_Content").Y, 2);
        Assert.True(_s.Button("Btn_Menu").Interactable && _s.Shown("Btn_Menu"));
        Assert.False(_s.Engine.IsQuitRequested);

        // With the contents panel down at Y -1920 there is nothing left to close, so this third
        // Escape requests the quit.
        Press(KeyCode.Escape);
        Assert.True(_s.Engine.IsQuitRequested);
    }

    [Fact]
    public void Escape_while_the_menu_is_still_sliding_in_closes_it_instead_of_quitting()
    {
        _s.Button("Btn_Menu").Press();
        _s.Host.Step();
        // Only one of the slide's five frames has run, so the panel is still short of its resting
        // place, yet Escape must already count the menu as open.
        Press(KeyCode.Escape);
        _s.Host.Step(8);

        Assert.False(_s.Engine.IsQuitRequested);
        Assert.Equal(-1920f, _s.Anchored("Pnl_Content").Y, 2);
    }

    [Fact]
    public void An_open_tutorial_is_closed_by_escape_for_good()
    {
        Veq.Catalogue.MenuController.EnablePanel("Pnl_Start", true);
        // The stored value is overwritten before the key press, so the "No" read afterwards has to
        // come from closing the tutorial.
        _s.Engine.Prefs.SetString("First Run", "");

        Press(KeyCode.Escape);

        Assert.Equal(0f, _s.Group("Pnl_Start").Alpha);
        Assert.Equal("No", _s.Engine.Prefs.GetString("First Run"));
        Assert.False(_s.Engine.IsQuitRequested);
    }

    [Fact]
    public void F1_and_question_mark_toggle_the_controls_and_escape_closes_them_before_any_panel()
    {
        Assert.False(_controls.IsOpen);
        Press(KeyCode.F1);
        Assert.True(_controls.IsOpen);
        Assert.True(_controls.panel!.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        Press(KeyCode.F1);
        Assert.False(_controls.IsOpen);

        // "?" is Shift and the slash key; the slash alone is not.
        Press(KeyCode.Slash);
        Assert.False(_controls.IsOpen);
        // Shift stays down across both frames of Press, so the slash is seen with the modifier
        // held.
        Input.KeyDown(KeyCode.LeftShift);
        Press(KeyCode.Slash);
        Input.KeyUp(KeyCode.LeftShift);
        Assert.True(_controls.IsOpen);

        // The contents panel is opened while the controls are showing, so two layers are open;
        // Escape must close the controls and leave the contents panel at Y 0.
        _s.Button("Btn_Menu").Press();
        _s.Host.Step(6);
        Press(KeyCode.Escape);
        _s.Host.Step(6);
        Assert.False(_controls.IsOpen);
        Assert.Equal(0f, _s.Anchored("Pnl_Content").Y, 2);

        // A click on the panel closes it too.
        Press(KeyCode.F1);
        Assert.True(_s.Engine.EventSystem.Click("Pnl_Controls"));
        Assert.False(_controls.IsOpen);
    }

    /// <summary>Down in one frame, up in the next, as the keyboard reports it.</summary>
    private void Press(KeyCode key)
    {
        Input.KeyDown(key);
        _s.Host.Step();
        Input.KeyUp(key);
        _s.Host.Step();
    }
}
