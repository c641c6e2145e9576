/*
 * Each test writes a script of presses, waits and a final dump, runs the app on it through
 * PieceRoad.Run, and reads the outcome only after that run has returned. The outcome is checked
 * from several sides: the log gives the order of events, the preferences give the flags, the cache
 * folder holds the files, and the dump shows the menu cells. The pack server has to be started
 * before the run, because its Url goes into the app's arguments. Each test has its own PieceRoad,
 * disposed after it, so no cache or flag carries over between them.
 */
namespace EndToEnd.Content;

/// <summary>
/// The batch download from the menu's content list against the test's own server on loopback: the selection is
/// fetched in the order it was ticked, "Btn_DownloadAll" fetches every piece, and each fetched pack is whole.
/// </summary>
public sealed class BatchDownloadTests : IDisposable
{
    private const string Cells = "VEQ_Menu/VEQ_Menu_Canvas/Pnl_Content/Pnl_Body/Pnl_Media/Scr_Media/C_Media";

    // The media list's order; the batch below ticks a different one.
    private static readonly string[] Pieces = ["Soplin", "Kestrom", "Orvane", "Ikarn", "Qualtor", "Lodrin", "Mavrel", "Sarnet", "Tarvik", "Grenvik"];

    private readonly PieceRoad _road = new();

    public void Dispose() => _road.Dispose();

    /// <summary>
    /// The raw string ends without a line break, so a caller must put one in before its own first
    /// step. NginxRoadTests opens the list with the same steps.
    /// </summary>
    internal static string OpenPieces() => """
        - wait: 8
        - press: Btn_Menu
        - wait: 0.5
        - press: Btn_Pieces
        - wait: 0.5
        """;

    private string Cache(string piece) => Path.Combine(_road.Data, "AssetBundles", piece.ToLowerInvariant() + ".assetBundle");

    /// <summary>
    /// The flag alone would also pass for a truncated file, so the cached bytes are hashed against
    /// the served pack.
    /// </summary>
    private void AssertFetchedWhole(string piece)
    {
        Assert.Equal("Yes", _road.Prefs().GetProperty(piece + " Downloaded").GetString());
        var served = Path.Combine(PackServer.Packs, piece.ToLowerInvariant() + ".assetBundle");
        Assert.True(File.Exists(Cache(piece)), $"{piece} is not in the cache");
        Assert.Equal(PackServer.Hash(served), PackServer.Hash(Cache(piece)));
    }

    /// <summary>
    /// A missing cell or image throws here instead of reading as "not downloaded", so the checks
    /// for unticked pieces can't pass on a wrong path.
    /// </summary>
    private static bool Downloaded(System.Text.Json.JsonElement dump, string piece) =>
        PieceRoad.Component(PieceRoad.Object(dump, $"{Cells}/{piece}/Img_Downloaded")!.Value, "VectorImage")!.Value.GetProperty("enabled").GetBoolean();

    [Fact]
    public async Task Three_ticked_pieces_are_fetched_one_after_the_other_in_the_order_they_were_ticked()
    {
        // These stand at indexes 4, 0 and 2 of Pieces. A batch run in list order would give
        // Soplin, Orvane, Qualtor and fail the order checks below.
        string[] ticked = ["Qualtor", "Soplin", "Orvane"];
        await using var server = await PackServer.StartAsync();
        var steps = OpenPieces() + "\n" + string.Join("\n", ticked.Select(p => $"- press: {Cells}/{p}/Tgl_Select\n- wait: 0.2")) + $"""

            - press: Btn_DownloadSelected
            - wait: 60
            - dump: {_road.Dump("after")}
            """;

        var log = _road.Run("batch", steps, server.Url);

        Assert.DoesNotContain(log, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Equal(ticked.Select(p => "info: Added " + p), log.Where(l => l.StartsWith("info: Added ", StringComparison.Ordinal)));
        var fetched = log.Where(l => l.StartsWith("info: Asset bundle '", StringComparison.Ordinal) && l.Contains("' downloaded (", StringComparison.Ordinal));
        // Each line is cut before " (", so only the name and the order are compared. The filter
        // above guarantees that the mark is there.
        Assert.Equal(ticked.Select(p => $"info: Asset bundle '{p.ToLowerInvariant()}.assetBundle' downloaded"), fetched.Select(l => l[..l.IndexOf(" (", StringComparison.Ordinal)]));
        foreach (var piece in ticked)
        {
            AssertFetchedWhole(piece);
        }

        // The cache's own record of the order: each pack landed after the one ticked before it.
        var landed = ticked.Select(p => File.GetLastWriteTimeUtc(Cache(p))).ToArray();
        Assert.Equal(landed.Order(), landed);
        // Sorting alone would accept two equal times. With distinct times as well, each pack is
        // strictly later than the one before.
        Assert.Equal(landed.Length, landed.Distinct().Count());

        var dump = PieceRoad.Load(_road.Dump("after"));
        foreach (var piece in Pieces)
        {
            var wanted = ticked.Contains(piece);
            Assert.Equal(wanted, Downloaded(dump, piece));
            Assert.Equal(wanted, File.Exists(Cache(piece)));
            // An absent flag and a flag other than "Yes" both count as not downloaded.
            Assert.Equal(wanted, _road.Prefs().TryGetProperty(piece + " Downloaded", out var flag) && flag.GetString() == "Yes");
        }
    }

    [Fact]
    public async Task Download_all_fetches_every_piece_and_turns_itself_off()
    {
        await using var server = await PackServer.StartAsync();
        var steps = OpenPieces() + $"""

            - press: Btn_DownloadAll
            - wait: 90
            - dump: {_road.Dump("after")}
            """;

        var log = _road.Run("all", steps, server.Url);

        Assert.DoesNotContain(log, l => l.StartsWith("error:", StringComparison.Ordinal));
        var dump = PieceRoad.Load(_road.Dump("after"));
        foreach (var piece in Pieces)
        {
            AssertFetchedWhole(piece);
            Assert.True(Downloaded(dump, piece), $"{piece}'s cell is not marked downloaded");
        }

        var button = PieceRoad.Component(PieceRoad.Object(dump, "VEQ_Menu/VEQ_Menu_Canvas/Pnl_Content/Pnl_Body/Pnl_Media/Btn_DownloadAll")!.Value, "Button")!.Value;
        Assert.False(button.GetProperty("interactable").GetBoolean());
    }
}
