/*
 * Sends pointer and wheel events to the menu and checks where cells, scrollbar and header end up
 * on the screen. OpenList builds the stage, optionally over a generated media list, and opens the
 * pieces panel; Wheel, Tap and Drag then feed input and step the host so that it takes effect.
 * Screen y grows downwards, and the scrollbar's value is 1 at the top of the list and 0 at its
 * end. Rectangles are snapshots, so a cell's must be read again after scrolling.
 */
using System.Text;
using Stage.Resources;
using Stage.UI;
using Veq.Catalogue;

namespace Veq.Tests.Catalogue;

/// <summary>
/// The content list as a user moves it, with real pointer and wheel input on the 1080 x 1920 screen: the product's
/// seven pieces, and a media list of a hundred laid over the product's resources.
/// </summary>
[Collection("Statics")]
public sealed class ContentScrollTests : IDisposable
{
    private const string Viewport = "VEQ_Menu/VEQ_Menu_Canvas/Pnl_Content/Pnl_Body/Pnl_Media/Scr_Media";
    private const string Cells = Viewport + "/C_Media/";
    private const string Bar = Viewport + "/Scb_Media";

    /// <summary>
    /// Holds what a test must release, in order of creation.
    /// </summary>
    private readonly List<IDisposable> _owned = new();

    public void Dispose()
    {
        // Newest first: the stage reads its resources from the merged layers' folder, so it must
        // be gone before the layers are.
        foreach (var d in Enumerable.Reverse(_owned))
        {
            d.Dispose();
        }
    }

    /// <summary>The menu with the list open; with a count, a media list of that many pieces replaces the product's.</summary>
    private MenuStage OpenList(int? pieces = null)
    {
        // Stays null when no count is given, which leaves the stage on the product's own
        // resources.
        string? resources = null;
        if (pieces is { } n)
        {
            var overlay = Path.Combine(Path.GetTempPath(), "veq-list-" + Guid.NewGuid().ToString("N"));
            var list = Path.Combine(overlay, "resources", "Media List");
            Directory.CreateDirectory(list);
            File.WriteAllText(Path.Combine(list, "MediaList.xml"), MediaListOf(n));
            var layers = ContentLayers.Merge(Path.Combine(AppContext.BaseDirectory, "content"), overlay);
            // The overlay is only input to the merge. From here on the stage reads the merged
            // folder, which lives until the layers are disposed.
            Directory.Delete(overlay, recursive: true);
            _owned.Add(layers);
            resources = Path.Combine(layers.Folder, "resources");
        }

        var stage = new MenuStage(resourcesFolder: resources);
        _owned.Add(stage);
        stage.Load();
        Assert.True(stage.Engine.EventSystem.Click("Btn_Menu"));
        Assert.True(stage.Engine.EventSystem.Click("Btn_Pieces"));
        // Gives the panel time to finish sliding in, so rectangles measured by the tests are at
        // rest.
        stage.Host.Advance(1);
        return stage;
    }

    private static string MediaListOf(int n)
    {
        var xml = new StringBuilder("<MediaList>\n");
        for (var i = 1; i <= n; i++)
        {
            // Every piece borrows the Soplin thumbnail, so no pictures need generating. Piece 8
            // gets the bundle "piece8" and the key "Piece 8 Downloaded".
            xml.Append(FormattableString.Invariant($"  <Piece><Name>Piece {i}</Name><Thumbnail>Soplin</Thumbnail><Bundle>piece{i}</Bundle><StoreKey>Piece {i} Downloaded</StoreKey></Piece>\n"));
        }

        return xml.Append("</MediaList>\n").ToString();
    }

    private static Rect ScreenRect(MenuStage s, string name) => s.Obj(name).GetComponent<RectTransform>()!.ScreenRect;

    /// <summary>
    /// Compares the vertical extent only, with half a unit of slack for rounding. The height check
    /// keeps a collapsed rectangle from counting as visible.
    /// </summary>
    private static bool Inside(Rect inner, Rect outer) =>
        inner.y >= outer.y - 0.5f && inner.yMax <= outer.yMax + 0.5f && inner.height > 0;

    private static Vector2 Centre(Rect r) => new(r.x + (r.width / 2), r.y + (r.height / 2));

    /// <summary>
    /// The pointer is first put over the middle of the list so that the wheel acts on it. Negative
    /// notches move towards the later pieces.
    /// </summary>
    private static void Wheel(MenuStage s, float notches)
    {
        var input = s.Engine.Input;
        input.PointerMove(0, Centre(ScreenRect(s, Viewport)));
        input.Wheel(notches);
        s.Host.Step();
    }

    /// <summary>
    /// Press and release fall in separate steps, as with a real finger, so the interface sees the
    /// pointer held down in between.
    /// </summary>
    private static void Tap(MenuStage s, Vector2 at)
    {
        s.Engine.Input.PointerDown(0, at);
        s.Host.Step();
        s.Engine.Input.PointerUp(0, at);
        s.Host.Step();
    }

    private static void Drag(MenuStage s, Vector2 from, Vector2 to)
    {
        var input = s.Engine.Input;
        input.PointerDown(0, from);
        s.Host.Step();
        // Moves in ten equal parts with a step after each, so the drag is seen as continuous
        // movement and not as one jump.
        for (var i = 1; i <= 10; i++)
        {
            input.PointerMove(0, Vector2.Lerp(from, to, i / 10f));
            s.Host.Step();
        }

        input.PointerUp(0, to);
        s.Host.Step();
    }

    private static Scrollbar Scrollbar(MenuStage s) => s.Obj(Bar).GetComponent<Scrollbar>()!;

    [Fact]
    public void A_hundred_pieces_scroll_to_the_last_by_the_wheel_and_back_to_the_first_by_a_drag()
    {
        var s = OpenList(100);
        var view = ScreenRect(s, Viewport);
        Assert.Equal(100, s.Obj("C_Media").Transform.ChildCount);
        Assert.Equal((100 * 180f) + (99 * 20f), s.Obj("C_Media").GetComponent<RectTransform>()!.Size.Y, 1);
        Assert.True(Inside(ScreenRect(s, Cells + "Piece 1"), view));
        Assert.False(Inside(ScreenRect(s, Cells + "Piece 100"), view));

        // A tick below the list, still on the screen, is out of sight and out of reach.
        var hidden = Centre(ScreenRect(s, Cells + "Piece 8/Tgl_Select"));
        // Guards the tap below: if the point were inside the view or off the screen, an empty
        // selection would prove nothing about clipping.
        Assert.InRange(hidden.Y, view.yMax + 1, s.Engine.Application.ScreenHeight - 1);
        Tap(s, hidden);
        Assert.Empty(s.Menu.downloadList);
        Assert.Equal(1f, Scrollbar(s).Value);
        Assert.InRange(Scrollbar(s).Size, 0.05f, 0.1f);

        // The content is 19,800 high, so this is a long run of notches; the checks after it need
        // the end to be reached and not overshot, with the last cell flush with the view's lower
        // edge.
        for (var i = 0; i < 200; i++)
        {
            Wheel(s, -1);
        }

        Assert.True(Inside(ScreenRect(s, Cells + "Piece 100"), view));
        Assert.Equal(view.yMax, ScreenRect(s, Cells + "Piece 100").yMax, 1);
        Assert.Equal(0f, Scrollbar(s).Value);
        var handle = ScreenRect(s, Bar + "/Handle");
        Assert.Equal(ScreenRect(s, Bar).yMax, handle.yMax, 1);

        // Dragging down on the cells, far past the top, brings the first piece back to the top edge.
        for (var i = 0; i < 20; i++)
        {
            // Each drag covers the view's height less 200, starting on the cells themselves. The
            // list must stop at its first piece however many drags follow.
            Drag(s, new Vector2(view.x + 300, view.y + 100), new Vector2(view.x + 300, view.yMax - 100));
        }

        Assert.Equal(view.y, ScreenRect(s, Cells + "Piece 1").y, 1);
        Assert.Equal(1f, Scrollbar(s).Value);
        Assert.Empty(s.Menu.downloadList);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_tick_scrolled_above_the_list_takes_no_tap_and_one_in_sight_does()
    {
        var s = OpenList(100);
        var view = ScreenRect(s, Viewport);
        Wheel(s, -3);
        var first = ScreenRect(s, Cells + "Piece 1/Tgl_Select");
        // Makes sure that the tap lands on a real screen position that only the list's clipping
        // puts out of reach.
        Assert.True(first.yMax < view.y && first.y > 0, "the first tick is on the screen, above the list");
        Tap(s, Centre(first));
        Assert.Empty(s.Menu.downloadList);

        // Measured after the scroll, since the cell has moved. This tap shows that ticks still
        // work, so the empty selection above is down to clipping.
        Tap(s, Centre(ScreenRect(s, Cells + "Piece 3/Tgl_Select")));
        Assert.Equal(["Piece 3"], s.Menu.downloadList.Select(c => c.buttonName));
    }

    [Fact]
    public void Mavrel_the_last_of_the_seven_is_scrolled_into_sight_and_ticked()
    {
        var s = OpenList();
        var view = ScreenRect(s, Viewport);
        // Mavrel is the seventh cell, so it starts 6 × 200 = 1200 below the top of the content and
        // ends at 1380, beyond the view before any scrolling.
        Assert.False(Inside(ScreenRect(s, Cells + "Mavrel"), view));

        Wheel(s, -5);
        Assert.True(Inside(ScreenRect(s, Cells + "Mavrel"), view));
        Tap(s, Centre(ScreenRect(s, Cells + "Mavrel/Tgl_Select")));
        Assert.Equal(["Mavrel"], s.Menu.downloadList.Select(c => c.buttonName));
    }

    [Fact]
    public void Dragging_the_bar_scrolls_the_list_and_a_drag_that_starts_on_a_tick_does_not_tick_it()
    {
        var s = OpenList();
        var view = ScreenRect(s, Viewport);
        var bar = ScreenRect(s, Bar);
        var handle = ScreenRect(s, Bar + "/Handle");
        // The handle is pulled by the bar's full height, more than it can travel, so the value has
        // to stop at 0.
        Drag(s, Centre(handle), Centre(handle) + new Vector2(0, bar.height));

        Assert.Equal(0f, Scrollbar(s).Value);
        Assert.Equal(view.yMax, ScreenRect(s, Cells + "Grenvik").yMax, 1);

        var tick = Centre(ScreenRect(s, Cells + "Lodrin/Tgl_Select"));
        Drag(s, tick, tick + new Vector2(0, 150));
        Assert.Empty(s.Menu.downloadList);
        // Shows that the drag did move the list back from its end, so the unticked box is not just
        // the result of input being ignored.
        Assert.True(Scrollbar(s).Value > 0f);
    }

    /// <summary>
    /// The title is not always the button's word: Btn_Pieces leads to a panel headed "Murals".
    /// </summary>
    [Theory]
    [InlineData("Btn_Pieces", "Pnl_Media", "Murals")]
    [InlineData("Btn_Help", "Pnl_Help", "How it works")]
    [InlineData("Btn_About", "Pnl_About", "About")]
    [InlineData("Btn_Thanks", "Pnl_Thanks", "Thanks")]
    public void Each_sub_panel_puts_its_own_title_in_the_header_and_back_restores_the_menu_title(string button, string panel, string title)
    {
        // Built directly because OpenList would already have opened the pieces panel, and the
        // menu's own title has to be seen first.
        var s = new MenuStage();
        _owned.Add(s);
        s.Load();
        var header = s.Obj(MenuController.HeaderLabel).GetComponent<Text>()!;
        Assert.True(s.Engine.EventSystem.Click("Btn_Menu"));
        s.Host.Advance(0.5);
        Assert.Equal("<b>Menu</b>", header.Content);

        Assert.True(s.Engine.EventSystem.Click(button));
        s.Host.Advance(0.5);
        // An anchored x of 0 means that the panel has finished sliding into place.
        Assert.Equal(0f, s.Anchored(panel).X, 1);
        Assert.Equal($"<b>{title}</b>", header.Content);

        Assert.True(s.Engine.EventSystem.Click("Btn_Back"));
        s.Host.Advance(0.5);
        Assert.Equal("<b>Menu</b>", header.Content);
    }
}
