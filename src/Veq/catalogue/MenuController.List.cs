using System.Collections;
using System.Xml;
using Stage.Resources;
using Stage.Scenes;
using Stage.UI;
using Stage.Yaml;

namespace Veq.Catalogue;

/// <summary>The content list: one cell per piece of the media list, selection, and the batch download.</summary>
public sealed partial class MenuController
{
    public const string CellTemplate = "Prefab/Pnl_MediaCell";

    public static readonly Color SelectedLabelColor = new(0.36f, 0.75f, 0.64f, 1f);

    public XmlDocument? xmlMediaList;

    public int downloadCount;

    public List<MediaButton> downloadList = new();

    private Button? _batchButton;

    /// <summary>The media list resource parsed into a new document; null after one error.</summary>
    public XmlDocument? getXML(string path)
    {
        if (Engine.Resources.Load<TextAsset>(path) is not { } text)
        {
            Log.Error($"{path}: the media list is missing; the content list stays empty.");
            return null;
        }

        return MediaList.Parse(text.Text, Log);
    }

    /// <summary>Selects or deselects a cell for the batch.</summary>
    public void addToDownloadList(MediaButton mediaButton, bool add)
    {
        ArgumentNullException.ThrowIfNull(mediaButton);
        if (add)
        {
            downloadList.Add(mediaButton);
            if (buttonDownloadSelected is not null)
            {
                EnableButton(buttonDownloadSelected, true);
                if (buttonDownloadSelected.Transform.ChildCount > 0
                    && buttonDownloadSelected.Transform.GetChild(0).SceneObject.GetComponent<Text>() is { } label)
                {
                    label.Color = SelectedLabelColor;
                }
            }

            Log.Info("Added " + mediaButton.buttonName);
        }
        else
        {
            downloadList.Remove(mediaButton);
            Log.Info("Removed " + mediaButton.buttonName);
        }
    }

    public void downloadSelectedPieces()
    {
        _batchButton = buttonDownloadSelected;
        StartRoutine(eDownloadSelectedPieces());
    }

    /// <summary>Selects every cell that still has something to fetch (keeping earlier ticks) and runs the batch.</summary>
    public void downloadAll()
    {
        if (buttonDownloadAll is not null)
        {
            EnableButton(buttonDownloadAll, false);
        }

        foreach (var cell in Cells(gridLayoutCMedia))
        {
            if (!cell.added && cell.Flag != "Yes")
            {
                cell.addToDownloadList();
            }
            else if (cell.Flag == "Yes")
            {
                // Fetched meanwhile by another viewer on the same data folder.
                cell.setDownloadedState();
            }
        }

        _batchButton = buttonDownloadAll;
        StartRoutine(eDownloadSelectedPieces());
    }

    /// <summary>
    /// Fetches the selection one piece after the other, in selection order. An entry that cannot be fetched is
    /// marked failed on its cell and the batch goes on; a batch with failures gives its button back.
    /// </summary>
    public IEnumerator eDownloadSelectedPieces()
    {
        var startedBy = _batchButton;
        _batchButton = null;
        if (buttonDownloadSelected is not null)
        {
            EnableButton(buttonDownloadSelected, false);
        }

        var failedCells = new List<MediaButton>();
        for (var i = 0; i < downloadList.Count; i++)
        {
            var cell = downloadList[i];
            if (cell is null || !cell.IsAlive)
            {
                continue;
            }

            cell.downloadAssetBundle();
            while (cell.IsAlive && cell.Flag != "Yes" && cell.downloadRoutine is { IsDone: false })
            {
                yield return null;
            }

            if (cell.IsAlive && cell.Flag != "Yes")
            {
                failedCells.Add(cell);
            }
        }

        downloadList.Clear();
        foreach (var cell in failedCells)
        {
            cell.Deselect();
        }

        if (failedCells.Count > 0 && startedBy is not null && startedBy.IsAlive)
        {
            EnableButton(startedBy, true);
        }
    }

    /// <summary>Refreshes every cell whose key contains <paramref name="key"/>, each by its own flag.</summary>
    public static void setMediaButtonState(string key)
    {
        foreach (var cell in Cells(GridLayoutCMedia))
        {
            if (cell.prefsValue.Contains(key ?? "", StringComparison.Ordinal))
            {
                cell.setDownloadedState();
            }
        }
    }

    /// <summary>After every scene load: cells whose flag was written meanwhile turn to downloaded.</summary>
    public void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        foreach (var cell in Cells(gridLayoutCMedia))
        {
            if (cell.Flag == "Yes")
            {
                cell.setDownloadedState();
            }
        }
    }

    protected override void OnDestroy()
    {
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
        base.OnDestroy();
    }

    private static IEnumerable<MediaButton> Cells(GridLayoutGroup? container)
    {
        if (container is null || !container.IsAlive)
        {
            yield break;
        }

        foreach (var child in container.Transform.Children.ToArray())
        {
            if (child.SceneObject.GetComponent<MediaButton>() is { } cell)
            {
                yield return cell;
            }
        }
    }

    /// <summary>Start-up step: one cell per piece under the container, then the container sized to them.</summary>
    private void BuildMediaList()
    {
        xmlMediaList = getXML(MediaList.ResourcePath);
        var entries = xmlMediaList is null ? [] : MediaList.Entries(xmlMediaList, Log);
        downloadCount = entries.Count;
        if (gridLayoutCMedia is null)
        {
            return;
        }

        var template = entries.Count == 0 ? null : Engine.Resources.Load<Template>(CellTemplate);
        if (entries.Count > 0 && template is null)
        {
            Log.Error($"{CellTemplate}: the list cell template is missing; the content list stays empty.");
        }

        if (template is not null)
        {
            foreach (var entry in entries)
            {
                CreateCell(template, entry);
            }
        }

        // The container is as tall as its cells with their gaps, so the list scrolls to the last one; the grid
        // keeps it so as cells come and go.
        gridLayoutCMedia.FitContentSize = true;
        gridLayoutCMedia.SetLayout();
    }

    private void CreateCell(Template template, MediaEntry entry)
    {
        var cell = Engine.Instantiate(template);
        cell.Name = entry.Name;
        cell.Transform.SetParent(gridLayoutCMedia!.Transform, worldPositionStays: false);
        if (cell.GetComponent<MediaButton>() is not { } button)
        {
            Log.Error($"{CellTemplate}: the list cell has no MediaButton; {entry.Name} cannot be selected.");
            return;
        }

        button.Setup(entry, Engine.Find("VEQ_Menu")?.GetComponent<MenuController>() ?? this);
    }

    /// <summary>Start-up step: pieces already fetched leave the count; with none left "Btn_DownloadAll" is off.</summary>
    private void CountDownloaded()
    {
        foreach (var cell in Cells(gridLayoutCMedia))
        {
            if (cell.Flag == "Yes")
            {
                downloadCount--;
            }
        }

        if (downloadCount == 0 && buttonDownloadAll is not null)
        {
            EnableButton(buttonDownloadAll, false);
        }
    }

    /// <summary>The two download buttons call the list unless the overlay's scene wires them itself.</summary>
    private void WireDownloadButtons()
    {
        if (buttonDownloadSelected is { OnClick.PersistentListenerCount: 0 })
        {
            buttonDownloadSelected.OnClick.AddListener(downloadSelectedPieces);
        }

        if (buttonDownloadAll is { OnClick.PersistentListenerCount: 0 })
        {
            buttonDownloadAll.OnClick.AddListener(downloadAll);
        }
    }
}
