using System.Numerics;
using Stage.UI;

namespace Veq.Catalogue;

// The main button bar, the snapshot pause, the tutorial pages and the panel queries bound to the overlay's buttons.
public sealed partial class MenuController
{
    private const float SnapshotPauseSeconds = 1.5f;

    /// <summary>The scan-mode buttons stay off; the menu and snapshot buttons follow <paramref name="enable"/>.</summary>
    public void EnableMainButtonPanel(bool enable)
    {
        EnableImageButton("Btn_ImageScan", false);
        EnableImageButton("Btn_ObjectScan", false);
        EnableImageButton("Btn_GPS", false);
        EnableImageButton("Btn_Menu", enable);
        EnableImageButton("Btn_Snapshot", enable);
    }

    public void EnableMainButtonPanel() => EnableMainButtonPanel(true);

    /// <summary>The buttons leave the screen while the picture is taken and come back 1.5 s later.</summary>
    public void TakeScreenShot()
    {
        EnableMainButtonPanel(false);
        Invoke(nameof(EnableMainButtonPanel), SnapshotPauseSeconds);
    }

    /// <summary>Tutorial: page 1 to 2, then 2 to 3 (where "next" goes off); on page 3 nothing.</summary>
    public void StartNextButtonHandler()
    {
        if (GetPanelState("Pnl_Start_01"))
        {
            EnablePanel("Pnl_Start_01", false);
            EnablePanel("Pnl_Start_02", true);
        }
        else if (GetPanelState("Pnl_Start_02"))
        {
            EnablePanel("Pnl_Start_02", false);
            EnablePanel("Pnl_Start_03", true);
            EnableButton("Btn_Start_Next", false);
        }
    }

    /// <summary>Closes the tutorial for good: the main buttons come back and "First Run" becomes "No".</summary>
    public void StartCloseButtonHandler()
    {
        EnablePanel("Pnl_Start", false);
        EnablePanelInteractivity("Pnl_Start", false);
        EnablePanelBlockRaytrace("Pnl_Start", false);
        EnableMainButtonPanel(true);
        EnablePanel("Pnl_Info", true);
        EnablePanelInteractivity("Pnl_Info", false);
        EnablePanelBlockRaytrace("Pnl_Info", false);
        Engine.Prefs.SetString(FirstRunKey, "No");
    }

    /// <summary>True exactly when the panel's canvas group is fully opaque.</summary>
    public bool GetPanelState(string name) =>
        MenuLines.Require<CanvasGroup>(nameof(GetPanelState), name) is { } group && group.Alpha == 1f;

    public bool GetImageState(string name) =>
        MenuLines.Require<Image>(nameof(GetImageState), name) is { } image && image.Enabled;

    public void SetPanelPosition(string panelName, Vector2 position) =>
        MoveRect(nameof(SetPanelPosition), MenuLines.Find(panelName), panelName, _ => position);

    public void SetPanelPosition(SceneObject panel, Vector2 position) =>
        MoveRect(nameof(SetPanelPosition), panel, MenuLines.NameOf(panel), _ => position);

    public void SetPanelPositionX(string panelName, float x) =>
        MoveRect(nameof(SetPanelPositionX), MenuLines.Find(panelName), panelName, p => p with { X = x });

    public void SetPanelPositionX(SceneObject panel, float x) =>
        MoveRect(nameof(SetPanelPositionX), panel, MenuLines.NameOf(panel), p => p with { X = x });

    public void SetPanelPositionY(string panelName, float y) =>
        MoveRect(nameof(SetPanelPositionY), MenuLines.Find(panelName), panelName, p => p with { Y = y });

    public void SetPanelPositionY(SceneObject panel, float y) =>
        MoveRect(nameof(SetPanelPositionY), panel, MenuLines.NameOf(panel), p => p with { Y = y });

    private static void MoveRect(string operation, SceneObject? panel, string name, Func<Vector2, Vector2> place)
    {
        if (MenuLines.Require<RectTransform>(operation, panel, name) is { } rect)
        {
            rect.AnchoredPosition = place(rect.AnchoredPosition);
        }
    }
}
