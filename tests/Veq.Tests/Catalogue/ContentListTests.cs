/*
 * Drives the download menu from the outside: tests prepare stored flags or server replies, load
 * the menu through the rig, press toggles and buttons, then read cells, preferences, log lines and
 * pack requests. xUnit builds a new instance per test, so each starts with its own server and rig.
 * Flags that the cells should show from the start must be stored before Load, and a batch counts
 * as over once downloadList is empty. MenuController and Main hold static state, so the Statics
 * collection keeps these tests from running alongside others in that collection.
 */
using Stage.UI;
using Veq.Catalogue;
using Veq.Tests.Fetch;

namespace Veq.Tests.Catalogue;

/// <summary>The content list built from the product's media list, selection, and batch downloads against a loopback server.</summary>
[Collection("Statics")]
public sealed class ContentListTests : IDisposable
{
    /// <summary>
    /// Expected cell order, top to bottom. A title is also the cell's object name and the stem of
    /// its preference key ("Soplin Downloaded"), and in lower case it names the pack.
    /// </summary>
    private static readonly string[] Titles = ["Soplin", "Kestrom", "Orvane", "Ikarn", "Qualtor", "Lodrin", "Mavrel", "Sarnet", "Tarvik", "Grenvik"];

    private readonly PackServer _server = new();
    private readonly FetchRig _rig;

    public ContentListTests()
    {
        FetchRig.PutAll(_server);
        _rig = new FetchRig(_server);
    }

    /// <summary>
    /// The rig was built on the server, so it goes first and the server it talks to is still there
    /// while it shuts down.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// A missing object or component fails here with a null reference, so a renamed button breaks
    /// the test instead of passing unnoticed.
    /// </summary>
    private Button Btn(string name) => _rig.Engine.Find(name)!.GetComponent<Button>()!;

    /// <summary>
    /// Filters the server's request log afresh on every read and keeps arrival order, which lets
    /// the tests compare whole sequences. The suffix filter leaves out requests for anything but
    /// packs.
    /// </summary>
    private string[] PackRequests => _server.Requests.Select(r => r.Path).Where(p => p.EndsWith(".assetBundle", StringComparison.Ordinal)).ToArray();

    [Fact]
    public void Start_up_makes_one_cell_per_piece_in_order_and_sizes_the_container_to_its_cells_and_gaps()
    {
        _rig.Load();
        var container = _rig.Engine.Find("C_Media")!;

        Assert.Equal(Titles, container.Transform.Children.Select(c => c.SceneObject.Name));
        // Ten cells of 180 with nine gaps of 20 between them give 1980; there is no gap after the
        // last cell.
        Assert.Equal((180f * Titles.Length) + (20f * (Titles.Length - 1)), container.GetComponent<RectTransform>()!.Size.Y, 3);
        // With no flag stored, the count covers the whole list; the test with everything
        // downloaded expects 0, so it counts the pieces still to fetch.
        Assert.Equal(Titles.Length, _rig.Menu.downloadCount);
        Assert.True(Btn("Btn_DownloadAll").Interactable);
        Assert.False(Btn("Btn_DownloadSelected").Interactable);
        var cell = _rig.Cell("Ikarn");
        Assert.Equal(("Ikarn", "ikarn", "Ikarn Downloaded"), (cell.titleLabel!.Content, cell.assetBundle, cell.prefsValue));
        Assert.True(cell.toggle!.Interactable);
        Assert.False(cell.downloadedMark!.Enabled);
    }

    [Fact]
    public void With_everything_downloaded_the_cells_are_locked_and_download_all_is_off()
    {
        foreach (var title in Titles)
        {
            // Stored before Load because cells take their state when they are built; a later write
            // to the preferences does not repaint them by itself.
            _rig.Engine.Prefs.SetString(title + " Downloaded", "Yes");
        }

        _rig.Load();

        Assert.False(Btn("Btn_DownloadAll").Interactable);
        Assert.Equal(0, _rig.Menu.downloadCount);
        Assert.All(Titles.Select(_rig.Cell), c =>
        {
            Assert.True(c.downloadedMark!.Enabled);
            Assert.False(c.toggle!.Interactable);
            Assert.Equal(Color.White, c.thumbnailImage!.Color);
            Assert.Equal("Downloaded", c.downloadedMark.Picture!.Name);
            // The toggle's first child carries the image of the tick box, which is hidden once the
            // piece is in.
            Assert.False(c.toggle.Transform.GetChild(0).SceneObject.GetComponent<Image>()!.Enabled);
            Assert.Equal(MediaButton.DownloadedBackground, c.SceneObject.GetComponent<Image>()!.Color);
        });
    }

    [Fact]
    public void Ticking_selects_and_unticking_deselects_while_the_button_stays_on()
    {
        _rig.Load();
        _rig.Cell("Soplin").toggle!.Press();
        _rig.Cell("Orvane").toggle!.Press();
        _rig.Cell("Soplin").toggle!.Press();

        // The whole log is compared, so this also requires that loading wrote no lines and that
        // each press wrote exactly one.
        Assert.Equal(["info: Added Soplin", "info: Added Orvane", "info: Removed Soplin"], _rig.Host.LogLines);
        Assert.Equal([_rig.Cell("Orvane")], _rig.Menu.downloadList);
        Assert.True(Btn("Btn_DownloadSelected").Interactable);
        Assert.Equal(MenuController.SelectedLabelColor, Btn("Btn_DownloadSelected").Transform.GetChild(0).SceneObject.GetComponent<Text>()!.Color);
        Assert.Equal(MediaButton.SelectedBackground, _rig.Cell("Orvane").SceneObject.GetComponent<Image>()!.Color);
        Assert.Equal(MediaButton.PlainBackground, _rig.Cell("Soplin").SceneObject.GetComponent<Image>()!.Color);
    }

    [Fact]
    public void Download_selected_fetches_three_pieces_one_after_the_other_in_selection_order()
    {
        _rig.Load();
        // Deliberately not the list's order, where Soplin comes before Qualtor: fetching in list
        // order would fail the request check below.
        foreach (var title in (string[])["Qualtor", "Soplin", "Lodrin"])
        {
            _rig.Cell(title).toggle!.Press();
        }

        Btn("Btn_DownloadSelected").Press();
        // Entries leave downloadList as the batch deals with them, so an empty list marks the end.
        // Checking earlier would see a half-finished batch.
        _rig.Until(() => _rig.Menu.downloadList.Count == 0);

        Assert.Equal(["qualtor.assetBundle", "soplin.assetBundle", "lodrin.assetBundle"], PackRequests);
        Assert.All((string[])["Qualtor", "Soplin", "Lodrin"], t =>
        {
            Assert.Equal("Yes", _rig.Engine.Prefs.GetString(t + " Downloaded"));
            Assert.True(_rig.Cell(t).downloadedMark!.Enabled);
            Assert.Equal(1f, _rig.Cell(t).ProgressBar!.FillAmount);

            // The tick alone says it is in: the full bar and the locked box make way, the thumbnail keeps its colours.
            Assert.False(_rig.Cell(t).ProgressBar!.SceneObject.ActiveSelf);
            Assert.False(_rig.Cell(t).toggle!.Transform.GetChild(0).SceneObject.GetComponent<Image>()!.Enabled);
            Assert.Equal(Color.White, _rig.Cell(t).thumbnailImage!.Color);
        });
        // Kestrom was not ticked and serves as the control: no mark, and its box still shown.
        Assert.False(_rig.Cell("Kestrom").downloadedMark!.Enabled);
        Assert.True(_rig.Cell("Kestrom").toggle!.Transform.GetChild(0).SceneObject.GetComponent<Image>()!.Enabled);
        Assert.False(Btn("Btn_DownloadSelected").Interactable);
    }

    [Fact]
    public void Download_all_fetches_every_piece_left_keeping_an_earlier_tick_and_passing_downloaded_ones()
    {
        // The flag is stored before the list is built, so Kestrom must be passed over and nine
        // requests remain.
        _rig.Engine.Prefs.SetString("Kestrom Downloaded", "Yes");
        _rig.Load();
        _rig.Cell("Ikarn").toggle!.Press();

        Btn("Btn_DownloadAll").Press();
        Assert.False(Btn("Btn_DownloadAll").Interactable);
        _rig.Until(() => _rig.Menu.downloadList.Count == 0);

        // Ikarn leads because it was ticked before the press; the others are appended in list
        // order, without Kestrom and without a second Ikarn.
        Assert.Equal(["ikarn.assetBundle", "soplin.assetBundle", "orvane.assetBundle", "qualtor.assetBundle", "lodrin.assetBundle", "mavrel.assetBundle", "sarnet.assetBundle", "tarvik.assetBundle", "grenvik.assetBundle"], PackRequests);
        Assert.All(Titles, t => Assert.Equal("Yes", _rig.Engine.Prefs.GetString(t + " Downloaded")));
        // The button went off at the press and stays off here because no piece is left to fetch.
        Assert.False(Btn("Btn_DownloadAll").Interactable);
    }

    [Fact]
    public void A_failed_entry_is_marked_on_its_cell_and_the_batch_goes_on_then_gives_the_button_back()
    {
        // Replaces the pack stored by the constructor with bytes that cannot be opened as an
        // archive, so the request succeeds but the piece fails.
        _server.Put("orvane.assetBundle", "not a zip"u8.ToArray());
        _rig.Load();
        foreach (var title in (string[])["Soplin", "Orvane", "Ikarn"])
        {
            _rig.Cell(title).toggle!.Press();
        }

        Btn("Btn_DownloadSelected").Press();
        _rig.Until(() => _rig.Menu.downloadList.Count == 0);

        var orvane = _rig.Cell("Orvane");
        Assert.True(orvane.failed);
        Assert.Equal(MediaButton.FailedBar, orvane.ProgressBar!.Color);
        // An unset key reads as an empty string, so this shows that a failed piece is not recorded
        // as downloaded.
        Assert.Equal("", _rig.Engine.Prefs.GetString("Orvane Downloaded"));
        Assert.True(orvane.toggle!.Interactable);
        // The failed cell is deselected but its toggle still works, so the piece can be ticked
        // again for another try.
        Assert.False(orvane.added);
        Assert.Equal("Yes", _rig.Engine.Prefs.GetString("Ikarn Downloaded"));
        // Unlike after a batch where all succeeded, the button is on again, although downloadList
        // is empty.
        Assert.True(Btn("Btn_DownloadSelected").Interactable);
        Assert.Contains(_rig.Errors, e => e.Contains("orvane.assetBundle", StringComparison.Ordinal));
    }

    [Fact]
    public void Offline_entries_fail_at_once_without_a_request()
    {
        _rig.Load();
        Veq.Shell.Main.internetActive = false;
        _rig.Cell("Soplin").toggle!.Press();
        Btn("Btn_DownloadSelected").Press();
        _rig.Until(() => _rig.Menu.downloadList.Count == 0);

        Assert.True(_rig.Cell("Soplin").failed);
        Assert.Empty(PackRequests);
    }

    [Fact]
    public void Set_media_button_state_refreshes_every_cell_whose_key_contains_the_given_one_by_its_own_flag()
    {
        _rig.Load();
        _rig.Engine.Prefs.SetString("Soplin Downloaded", "Yes");
        _rig.Engine.Prefs.SetString("Kestrom Downloaded", "Yes");

        // The argument is matched as a part of each cell's key. "Soplin" is found in "Soplin
        // Downloaded" only, so Kestrom stays unmarked although its flag is already stored.
        MenuController.setMediaButtonState("Soplin");
        Assert.True(_rig.Cell("Soplin").downloadedMark!.Enabled);
        Assert.False(_rig.Cell("Kestrom").downloadedMark!.Enabled);

        // This text occurs in every key, so all cells are refreshed; Orvane is too, but has no
        // flag of its own and stays unmarked.
        MenuController.setMediaButtonState(" Downloaded");
        Assert.True(_rig.Cell("Kestrom").downloadedMark!.Enabled);
        Assert.False(_rig.Cell("Orvane").downloadedMark!.Enabled);
    }

    [Fact]
    public void Flags_another_viewer_wrote_after_the_list_was_built_show_on_their_cells_when_a_batch_reaches_them()
    {
        _rig.Load();
        _rig.Cell("Mavrel").toggle!.Press();

        // Another viewer on the same data folder: its own store on the same file.
        var other = new Stage.Prefs.Prefs(_rig.Engine.Prefs.Path, new Stage.Logging.Log());
        // Mavrel is already ticked and Lodrin is only added by the press below, so both ways into
        // the batch are covered. Neither may be requested again.
        other.SetString("Mavrel Downloaded", "Yes");
        other.SetString("Lodrin Downloaded", "Yes");
        Btn("Btn_DownloadAll").Press();
        _rig.Until(() => _rig.Menu.downloadList.Count == 0);

        Assert.True(_rig.Cell("Mavrel").downloadedMark!.Enabled);
        Assert.True(_rig.Cell("Lodrin").downloadedMark!.Enabled);
        Assert.DoesNotContain("mavrel.assetBundle", PackRequests);
        Assert.DoesNotContain("lodrin.assetBundle", PackRequests);
    }

    [Fact]
    public void A_flag_written_elsewhere_shows_at_the_next_scene_load()
    {
        _rig.Load();
        _rig.Engine.Prefs.SetString("Mavrel Downloaded", "Yes");
        Assert.False(_rig.Cell("Mavrel").downloadedMark!.Enabled);

        // The menu must outlive the scene change; otherwise its cells would go with the old scene
        // and there would be nothing left to refresh.
        _rig.Engine.DontDestroyOnLoad(_rig.Engine.Find("VEQ_Menu")!);
        _rig.Host.LoadScene("Next", "- name: Empty\n");

        Assert.True(_rig.Cell("Mavrel").downloadedMark!.Enabled);
    }
}
