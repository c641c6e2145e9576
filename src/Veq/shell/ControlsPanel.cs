using Stage.Input;
using Stage.UI;

namespace Veq.Shell;

/// <summary>
/// The panel listing the desktop controls, over the view and the menu. F1, or "?" (Shift and the slash key), shows
/// and hides it; <see cref="ViewerKeys"/> closes it first on Escape; a click on it closes it too.
/// </summary>
public sealed class ControlsPanel : Behaviour
{
    /// <summary>The panel with its canvas group, "Pnl_Controls".</summary>
    public SceneObject? panel;

    public bool IsOpen => panel?.GetComponent<CanvasGroup>() is { Alpha: > 0f };

    public void Show(bool show)
    {
        if (panel?.GetComponent<CanvasGroup>() is not { } group)
        {
            return;
        }

        group.Alpha = show ? 1f : 0f;
        group.Interactable = show;
        group.BlocksRaycasts = show;
    }

    /// <summary>For the panel's own button.</summary>
    public void Hide() => Show(false);

    protected override void Start() => Show(false);

    protected override void Update()
    {
        var input = Engine.Input;
        var shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        if (input.GetKeyDown(KeyCode.F1) || (shift && input.GetKeyDown(KeyCode.Slash)))
        {
            Show(!IsOpen);
        }
    }
}
