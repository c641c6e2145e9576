using System.Collections;
using Stage.Content;
using Stage.Resources;
using Stage.Routines;
using Stage.UI;
using Veq.Shell;
using VEQ_Utilities;

namespace Veq.Catalogue;

/// <summary>
/// One cell of the content list: the piece's thumbnail with its progress bar, title, selection toggle and downloaded
/// mark, found by child position (1 thumbnail, 2 title, 3 toggle, 4 mark). Ticking the toggle selects the cell for
/// the menu's batch; the cell's own routine fetches its pack and turns the cell to downloaded.
/// </summary>
public sealed class MediaButton : Behaviour
{
    public static readonly Color SelectedBackground = new(0.12f, 0.61f, 0.61f, 1f);

    public static readonly Color PlainBackground = new(0f, 0f, 0f, 0f);

    public static readonly Color DownloadedBackground = new(0.12f, 0.61f, 0.61f, 0f);

    public static readonly Color FailedBar = new(0.86f, 0.26f, 0.2f, 1f);

    public string buttonName = "";

    public string thumbnail = "";

    public string assetBundle = "";

    public string prefsValue = "";

    public bool added;

    public Image? thumbnailImage;

    public Text? titleLabel;

    public Toggle? toggle;

    public VectorImage? downloadedMark;

    public MenuController? menuController;

    /// <summary>Not set by the list; kept for the cell's binders.</summary>
    public bool downloaded { get; set; }

    /// <summary>The last download of this cell did not bring the pack (offline, or the manager gave up).</summary>
    public bool failed { get; private set; }

    /// <summary>The cell's download routine, while it runs.</summary>
    public Routine? downloadRoutine { get; private set; }

    private Color _barColor = Color.White;

    /// <summary>The thumbnail's first child: the bar that fills with the download.</summary>
    public Image? ProgressBar =>
        thumbnailImage is { IsAlive: true } t && t.Transform.ChildCount > 0 ? t.Transform.GetChild(0).SceneObject.GetComponent<Image>() : null;

    /// <summary>Fills the cell for one piece of the media list, then brings its look in line with the flag.</summary>
    public void Setup(MediaEntry entry, MenuController? controller)
    {
        ArgumentNullException.ThrowIfNull(entry);
        buttonName = entry.Name;
        thumbnail = entry.Thumbnail;
        assetBundle = entry.Bundle;
        prefsValue = entry.StoreKey;
        menuController = controller;
        var t = Transform;
        thumbnailImage = Child(1)?.GetComponent<Image>();
        titleLabel = Child(2)?.GetComponent<Text>();
        toggle = Child(3)?.GetComponent<Toggle>();
        downloadedMark = Child(4)?.GetComponent<VectorImage>();
        if (thumbnailImage is not null)
        {
            thumbnailImage.Sprite = thumbnail.Length == 0 ? null : Engine.Resources.Load<Sprite>("Scene Thumbnails/" + thumbnail);
            if (thumbnail.Length > 0 && thumbnailImage.Sprite is null)
            {
                Engine.Log.Warning($"{MediaList.ResourcePath}: the thumbnail \"Scene Thumbnails/{thumbnail}\" of {buttonName} is missing; its cell shows no picture.");
            }
        }

        if (titleLabel is not null)
        {
            titleLabel.Content = buttonName;
        }

        if (toggle is { Graphic: null } && toggle.Transform.ChildCount > 0 && toggle.Transform.GetChild(0).ChildCount > 0)
        {
            toggle.Graphic = toggle.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Graphic>();
        }

        toggle?.OnValueChanged.AddListener(_ => addToDownloadList());
        if (ProgressBar is { } bar)
        {
            _barColor = bar.Color;
        }

        setDownloadedState();

        SceneObject? Child(int i) => i < t.ChildCount ? t.GetChild(i).SceneObject : null;
    }

    public string Flag => Engine.Prefs.GetString(prefsValue);

    public void setDownloadedState()
    {
        if (Flag != "Yes")
        {
            if (toggle is not null)
            {
                toggle.SetIsOnWithoutNotify(false);
                toggle.Interactable = true;
            }

            if (downloadedMark is not null)
            {
                downloadedMark.Enabled = false;
            }

            ShowTickBox(true);
            return;
        }

        if (toggle is not null)
        {
            if (menuController?.downloadList.Contains(this) == true)
            {
                if (toggle.Transform.ChildCount > 0 && toggle.Transform.GetChild(0).ChildCount > 0
                    && toggle.Transform.GetChild(0).GetChild(0).SceneObject.GetComponent<Graphic>() is { } check)
                {
                    check.Enabled = false;
                }
            }
            else
            {
                // Without notifying: this is the list's own bookkeeping, not the user's choice.
                toggle.SetIsOnWithoutNotify(false);
            }

            toggle.Interactable = false;
        }

        // The tick takes the box's place, and the finished bar makes way for it.
        if (downloadedMark is not null)
        {
            downloadedMark.Enabled = true;
        }

        ShowTickBox(false);
        if (ProgressBar is { } bar)
        {
            bar.SceneObject.SetActive(false);
        }

        if (Engine.Find(SceneObject.Name)?.GetComponent<Image>() is { } background)
        {
            background.Color = DownloadedBackground;
        }
    }

    /// <summary>The toggle's change handler: selects the cell, or deselects it when it was selected.</summary>
    public void addToDownloadList()
    {
        var background = SceneObject.GetComponent<Image>();
        if (added)
        {
            menuController?.addToDownloadList(this, false);
            added = false;
            SetColor(background, PlainBackground);
        }
        else
        {
            menuController?.addToDownloadList(this, true);
            added = true;
            SetColor(background, SelectedBackground);
        }

        toggle?.SetIsOnWithoutNotify(added);
    }

    public void setToggleState(bool state)
    {
        if (toggle is not null)
        {
            toggle.IsOn = state;
        }
    }

    public void downloadAssetBundle()
    {
        if (thumbnailImage is { IsAlive: true } t && t.Transform.ChildCount > 0)
        {
            t.Transform.GetChild(0).SceneObject.SetActive(true);
        }

        downloadRoutine = StartRoutine(eDownloadAssetBundle());
    }

    /// <summary>Back to unselected after a batch that could not fetch this cell, so it can be ticked again.</summary>
    public void Deselect()
    {
        added = false;
        toggle?.SetIsOnWithoutNotify(false);
        SetColor(SceneObject.GetComponent<Image>(), PlainBackground);
    }

    public IEnumerator eDownloadAssetBundle()
    {
        if (Flag.Length != 0)
        {
            // "Yes" written since the list was built (another viewer on the same data folder) shows here.
            if (Flag == "Yes")
            {
                setDownloadedState();
            }

            yield break;
        }

        if (!Main.internetActive)
        {
            MarkFailed("no connection to the internet");
            yield break;
        }

        failed = false;
        if (ProgressBar is { } bar)
        {
            bar.Color = _barColor;
        }

        var manager = AssetBundleUtils.Manager(Engine);
        var file = AssetBundleUtils.PackFile(assetBundle);
        manager.StartDownload(file);
        while (manager.GetFinishedFile(file) is null)
        {
            if (manager.GetState(file) == BundleDownloadState.Failed)
            {
                MarkFailed("the download failed");
                yield break;
            }

            DownloadProgressView.Fill(ProgressBar, manager.GetProgress(file).Fraction);
            yield return null;
        }

        DownloadProgressView.Fill(ProgressBar, 1f);
        Engine.Prefs.SetString(prefsValue, "Yes");
        setDownloadedState();
    }

    // The selection box: the toggle's first child, the check mark's parent.
    private void ShowTickBox(bool show)
    {
        if (toggle is { IsAlive: true } t && t.Transform.ChildCount > 0 && t.Transform.GetChild(0).SceneObject.GetComponent<Graphic>() is { } box)
        {
            box.Enabled = show;
        }
    }

    private static void SetColor(Image? image, Color color)
    {
        if (image is not null)
        {
            image.Color = color;
        }
    }

    private void MarkFailed(string why)
    {
        failed = true;
        if (ProgressBar is { } bar)
        {
            bar.Color = FailedBar;
            DownloadProgressView.Fill(bar, 1f);
        }

        Engine.Log.Warning($"{buttonName} could not be downloaded ({why}); tick it to try again.");
    }
}
