using System.Text.Json;

namespace EndToEnd.Content;

/// <summary>
/// The road of one scan on the app's own content and its embedded content server: the first scan fetches the
/// piece's pack, a later run shows it from the cache even with no server, and a first scan offline says so.
/// </summary>
public sealed class FirstScanTests : IDisposable
{
    private const string Nowhere = "http://127.0.0.1:9";
    private const string Content = "Soplin/Soplin(Clone)";

    private readonly PieceRoad _road = new();

    public void Dispose() => _road.Dispose();

    // The headless loop runs far ahead of the wall clock, so the long wait leaves a real download time to end.
    // Found is given again after the content is there, a frame apart from the lost before it.
    private string Scan(string found, string lost, double download) => $"""
        - wait: 8
        - track: {"{"}target: Soplin, status: 3{"}"}
        - wait: {download}
        - track: {"{"}target: Soplin, status: 0{"}"}
        - wait: 0.5
        - track: {"{"}target: Soplin, status: 3{"}"}
        - wait: 0.5
        - dump: {_road.Dump(found)}
        - track: {"{"}target: Soplin, status: 0{"}"}
        - wait: 0.5
        - dump: {_road.Dump(lost)}
        """;

    /// <summary>The log from the piece scene's load on.</summary>
    private static string[] InPiece(string[] log) => log.SkipWhile(l => l != "info: VEQ_Soplin_Scene").SkipWhile(l => l != "info: LevelChanged!!!").ToArray();

    private static bool[] Renderers(JsonElement dump, string under) =>
        PieceRoad.Objects(dump)
            .Where(o => o.GetProperty("path").GetString()!.StartsWith(under + "/", StringComparison.Ordinal))
            .Select(o => PieceRoad.Component(o, "MeshRenderer"))
            .Where(c => c is not null)
            .Select(c => c!.Value.GetProperty("enabled").GetBoolean())
            .ToArray();

    private static bool Enabled(JsonElement dump, string path, string type) =>
        PieceRoad.Component(PieceRoad.Object(dump, path) ?? throw new Xunit.Sdk.XunitException($"no object {path}"), type)!.Value.GetProperty("enabled").GetBoolean();

    [Fact]
    public void A_first_scan_online_fetches_the_pack_once_and_the_next_run_shows_it_from_the_cache_with_no_server()
    {
        var log = _road.Run("first", Scan("found", "lost", 60));

        Assert.DoesNotContain(log, l => l.StartsWith("error:", StringComparison.Ordinal));
        var piece = InPiece(log);
        var enter = Array.IndexOf(piece, "info: Enter");
        Assert.True(enter > 0, "the fetch did not end");
        Assert.Contains("info: goImg_Download", piece[..enter]);
        Assert.Single(piece, l => l.StartsWith("info: Asset bundle 'soplin.assetBundle' downloaded", StringComparison.Ordinal));
        Assert.Equal("Yes", _road.Prefs().GetProperty("Soplin Downloaded").GetString());
        var pack = Path.Combine(_road.Data, "AssetBundles", "soplin.assetBundle");
        Assert.True(File.Exists(pack));

        var found = PieceRoad.Load(_road.Dump("found"));
        Assert.NotNull(PieceRoad.Object(found, Content));
        var shown = Renderers(found, Content);
        Assert.NotEmpty(shown);
        Assert.All(shown, Assert.True);
        Assert.False(Enabled(found, "VEQ_Menu/VEQ_Menu_Canvas/Img_Download", "Image"));
        Assert.True(Enabled(found, "VEQ_Menu/VEQ_Menu_Canvas/Pnl_Content/Pnl_Body/Pnl_Media/Scr_Media/C_Media/Soplin/Img_Downloaded", "VectorImage"));
        Assert.False(Enabled(found, "VEQ_Menu/VEQ_Menu_Canvas/Pnl_Content/Pnl_Body/Pnl_Media/Scr_Media/C_Media/Kestrom/Img_Downloaded", "VectorImage"));
        Assert.All(Renderers(PieceRoad.Load(_road.Dump("lost")), Content), Assert.False);

        // The next run, with nothing listening where the server was.
        var written = File.GetLastWriteTimeUtc(pack);
        var again = InPiece(_road.Run("again", Scan("found2", "lost2", 30), "--content-url", Nowhere));

        Assert.DoesNotContain("info: goImg_Download", again);
        Assert.DoesNotContain(again, l => l.Contains("downloaded (", StringComparison.Ordinal) || l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Equal(written, File.GetLastWriteTimeUtc(pack));
        var cached = PieceRoad.Load(_road.Dump("found2"));
        Assert.NotNull(PieceRoad.Object(cached, Content));
        Assert.All(Renderers(cached, Content), Assert.True);
        Assert.All(Renderers(PieceRoad.Load(_road.Dump("lost2")), Content), Assert.False);
    }

    [Fact]
    public void A_first_scan_offline_shows_unable_and_leaves_the_piece_without_content_or_flag()
    {
        var log = InPiece(_road.Run("offline", Scan("found", "lost", 30), "--content-url", Nowhere));

        Assert.Contains("error: No connection to the internet detected!!!", log);
        Assert.DoesNotContain("info: Enter", log);
        var dump = PieceRoad.Load(_road.Dump("found"));
        Assert.True(Enabled(dump, "VEQ_Menu/VEQ_Menu_Canvas/Img_Unable", "VectorImage"));
        Assert.Null(PieceRoad.Object(dump, Content));
        Assert.False(_road.Prefs().TryGetProperty("Soplin Downloaded", out var flag) && flag.GetString() == "Yes");
        Assert.False(File.Exists(Path.Combine(_road.Data, "AssetBundles", "soplin.assetBundle")));
    }
}
