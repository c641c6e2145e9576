using Stage.Animation;
using Stage.Tweening;

namespace Veq.Catalogue;

// The contents panel slides up from below the screen; its sub-panels slide in from the right and the button page
// out to the left. A new slide does not cancel one still running.
public sealed partial class MenuController
{
    private const float SubPanelSeconds = 0.25f;

    public void ShowContentsPanel(bool show)
    {
        if (panelContent is { IsAlive: true } panel)
        {
            var tween = Engine.Tweens.MoveAxisTo(panel, TweenAxis.Y, show ? 0f : floatPanelContentsY, 0.25f, local: true);
            if (!show)
            {
                tween.OnComplete(EnableMainButtonPanel);
            }
        }

        if (show)
        {
            EnableImageButton("Btn_Back", false);
            EnableImage("Img_Divider", false);
        }

        // A piece's info button would sit over the open panel: off while it is open.
        if (MenuLines.Find("Btn_EXP_Info") is not null)
        {
            EnableButton("Btn_EXP_Info", !show);
            ShowButton("Btn_EXP_Info", !show);
        }
    }

    public void ShowContentBtnsPanel(bool show)
    {
        if (show)
        {
            ShowPanel(panelContentBtns, true, SubPanelSeconds);
            ShowPageTitle();
            EnableImageButton("Btn_Back", false);
            EnableImage("Img_Divider", false);
            return;
        }

        if (panelContentBtns is { IsAlive: true } page)
        {
            Engine.Tweens.MoveAxisTo(page, TweenAxis.X, -floatHiddenPanelsX, 0.2f, local: true);
        }

        EnableImageButton("Btn_Back", true);
        EnableImage("Img_Divider", true);
    }

    public void ShowHelpPanel(bool show) => ShowPanel(panelHelp, show, SubPanelSeconds);

    public void ShowMediaPanel(bool show) => ShowPanel(panelMedia, show, SubPanelSeconds);

    public void ShowAboutPanel(bool show) => ShowPanel(panelAbout, show, SubPanelSeconds);

    /// <summary>Slides the thanks panel like the other sub-panels, so the thanks page can be opened.</summary>
    public void ShowThanksPanel(bool show) => ShowPanel(panelThanks, show, SubPanelSeconds);

    /// <summary>Slides a sub-panel to x 0 (show) or out to the right; an animator on it gets "Show" too.</summary>
    public void ShowPanel(SceneObject? panel, bool show, float time)
    {
        // A panel that start-up could not find has been reported there.
        if (panel is not { IsAlive: true })
        {
            return;
        }

        Engine.Tweens.MoveAxisTo(panel, TweenAxis.X, show ? 0f : floatHiddenPanelsX, time, local: true);
        SetHeader(panel, show);
        if (panel.GetComponent<Animator>() is not null)
        {
            Utilities.SetAnimatorBoolState(panel, "Show", show);
        }
    }

    public void ShowPanel(string panelName, bool show, float time)
    {
        if (MenuLines.Find(panelName) is { } panel)
        {
            ShowPanel(panel, show, time);
        }
        else
        {
            MenuLines.Log.Error($"{MenuLines.Class} - {nameof(ShowPanel)}: {panelName} cannot be found!!!");
        }
    }

    public void SetActivePanel(string panelName) => stringActivePanel = panelName;

    /// <summary>Back from a sub-panel to the button page.</summary>
    public void BackButtonHandler()
    {
        ShowContentBtnsPanel(true);
        ShowPanel(stringActivePanel, false, SubPanelSeconds);
    }
}
