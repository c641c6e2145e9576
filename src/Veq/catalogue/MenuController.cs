using System.Globalization;
using Stage.UI;
using Veq.Shell;

namespace Veq.Catalogue;

/// <summary>
/// The overlay over the camera view, on the persistent "VEQ_Menu": main buttons, the contents panel with its
/// sub-panels, the first-run tutorial, the hint images, the fetch's notices and the loading panel. Most operations
/// are static and find their objects by name on every call, so handlers in any scene drive the overlay without
/// holding it; the buttons in the overlay call the instance operations.
/// </summary>
public sealed partial class MenuController : Behaviour
{
    private const string FirstRunKey = "First Run";

    /// <summary>The overlay canvas, "VEQ_Menu_Canvas".</summary>
    public SceneObject? CanvasVEQ;

    /// <summary>The contents panel that slides up and down, "Pnl_Content".</summary>
    public SceneObject? panelContent;

    /// <summary>Shows the screen size in development builds; set in the scene.</summary>
    public Text? textResolution;

    /// <summary>The canvas width: the local x at which a sub-panel is out of view to the right.</summary>
    public float floatHiddenPanelsX;

    /// <summary>The contents panel's hidden local y, taken at start-up.</summary>
    public float floatPanelContentsY;

    /// <summary>The sub-panel that is open, as the overlay's buttons last stored it.</summary>
    public string stringActivePanel = "";

    /// <summary>The vector image to show when the main buttons' slide ends; "" otherwise.</summary>
    public string stringIntSVG = "";

    private SceneObject? panelContentBtns;
    private SceneObject? panelMainButtons;
    private SceneObject? pvMainButtons;
    private SceneObject? panelHelp;
    private SceneObject? panelMedia;
    private SceneObject? panelAbout;
    private SceneObject? panelThanks;
    private GridLayoutGroup? gridLayoutCMedia;
    private Button? buttonDownloadSelected;
    private Button? buttonDownloadAll;

    /// <summary>The controller that started last. Each new one takes over; nothing clears it.</summary>
    public static MenuController? self { get; private set; }

    /// <summary>The content list's container, for the static list operations.</summary>
    public static GridLayoutGroup? GridLayoutCMedia { get; private set; }

    /// <summary>Looks up the overlay, parks the panels out of view, switches the hints off and runs the first-run check.</summary>
    public void InitMenu()
    {
        CanvasVEQ = MenuLines.Find("VEQ_Menu_Canvas") ?? CanvasVEQ;
        self = this;

        panelContentBtns = Lookup("Pnl_ContentBtns");
        panelMainButtons = Lookup("Pnl_Main_Buttons");
        pvMainButtons = Lookup("Pv_Main_Buttons");
        panelContent = MenuLines.Find("Pnl_Content") ?? panelContent;
        panelHelp = Lookup("Pnl_Help");
        panelMedia = Lookup("Pnl_Media");
        panelAbout = Lookup("Pnl_About");
        panelThanks = Lookup("Pnl_Thanks");
        gridLayoutCMedia = Lookup("C_Media")?.GetComponent<GridLayoutGroup>();
        buttonDownloadSelected = Lookup("Btn_DownloadSelected")?.GetComponent<Button>();
        buttonDownloadAll = Lookup("Btn_DownloadAll")?.GetComponent<Button>();
        GridLayoutCMedia = gridLayoutCMedia;
        downloadList = new List<MediaButton>();
        WireDownloadButtons();

        Lookup("Btn_Sponsors")?.SetActive(false);

        if (CanvasVEQ?.GetComponent<RectTransform>() is not { } canvasRect)
        {
            Log.Error("MenuController: CanvasVEQ is empty!!!");
            return;
        }

        canvasRect.SyncChain();
        floatHiddenPanelsX = canvasRect.Size.X;
        Log.Info(floatHiddenPanelsX.ToString(CultureInfo.InvariantCulture));

        ParkContentsPanel();
        foreach (var panel in (SceneObject?[])[panelHelp, panelMedia, panelAbout, panelThanks])
        {
            if (panel is not null)
            {
                SetPanelPositionX(panel, floatHiddenPanelsX);
            }
        }

        EnableImageButton("Btn_ImageScan", false);
        EnableImageButton("Btn_ObjectScan", false);
        EnableImageButton("Btn_GPS", false);
        EnablePanelInteractivity("Pnl_Info", false);
        EnableVectorImage("Img_Unable", false);
        EnableImage("Img_Download", false);
        EnableVectorImage("Img_TapActivate", false);
        EnableVectorImage("Img_TapColor", false);
        EnableVectorImage("Img_TapColorMagic", false);
        EnableVectorImage("Img_TapDrag", false);
        EnablePanel("Pnl_Loading", false);
        if (buttonDownloadSelected is not null)
        {
            EnableButton(buttonDownloadSelected, false);
        }

        ShowResolution();
        BuildMediaList();
        CheckFirstRun();
        CountDownloaded();
    }

    /// <summary>The tutorial is closed at once on a first run; a later run only sets the overlay as it was left.</summary>
    public void CheckFirstRun()
    {
        switch (Main.s_FirstRun)
        {
            case "":
                EnablePanel("Pnl_Start", false);
                EnableButton("Btn_Start_Next", false);
                EnableButton("Btn_Start_Close", false);
                EnablePanel("Pnl_Start_01", true);
                EnablePanel("Pnl_Start_02", false);
                EnablePanel("Pnl_Start_03", false);
                EnableButton("Btn_Menu", false);
                EnableButton("Btn_Snapshot", false);
                EnablePanel("Pnl_Info", false);
                StartCloseButtonHandler();
                break;
            case "No":
                EnablePanel("Pnl_Start", false);
                EnablePanelInteractivity("Pnl_Start", false);
                EnablePanelBlockRaytrace("Pnl_Start", false);
                EnableButton("Btn_Menu", true);
                EnableButton("Btn_Snapshot", true);
                EnablePanel("Pnl_Info", true);
                EnablePanelInteractivity("Pnl_Info", false);
                break;
        }
    }

    protected override void Start()
    {
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
        InitMenu();
    }

    private Log Log => Engine.Log;

    /// <summary>One of the overlay's objects that start-up needs; a missing one is reported once, here.</summary>
    private static SceneObject? Lookup(string name)
    {
        var found = MenuLines.Find(name);
        if (found is null)
        {
            MenuLines.Error(nameof(InitMenu), name + " cannot be found!!! Check your spelling or if the object is in the scene.");
        }

        return found;
    }

    /// <summary>Mirrors the contents panel's world y below the screen (canvas world units are screen pixels).</summary>
    private void ParkContentsPanel()
    {
        if (panelContent?.GetComponent<RectTransform>() is not { } rect)
        {
            Log.Error("MenuController - InitMenu: pnl_Contents is empty!!!");
            return;
        }

        rect.SyncChain();
        var p = panelContent.Transform.Position;
        panelContent.Transform.Position = new System.Numerics.Vector3(p.X, -p.Y, 0f);
        floatPanelContentsY = rect.AnchoredPosition.Y;
        Log.Info(floatPanelContentsY.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowResolution()
    {
        if (textResolution is null)
        {
            return;
        }

        var app = Engine.Application;
        if (app.IsDevelopmentBuild || app.IsEditor)
        {
            textResolution.Content = $"{app.ScreenWidth}x{app.ScreenHeight}";
        }
        else
        {
            textResolution.SceneObject.SetActive(false);
        }
    }
}
