namespace EndToEnd.Content;

/// <summary>
/// The piece spread over four murals reads its download flag from the root's start-up snapshot: a pack fetched on
/// an earlier run must open from the cache on a run with no server, through the program's own wiring.
/// </summary>
public sealed class MultiTargetCacheTests : IDisposable
{
    private const string Nowhere = "http://127.0.0.1:9";

    private readonly PieceRoad _road = new();

    public void Dispose() => _road.Dispose();

    private static string[] Panels(System.Text.Json.JsonElement dump) =>
        Enumerable.Range(1, 4).Select(i => $"Mavrel{i}/Mavrel_Panel_Mavrel{i}(Clone)").Where(p => PieceRoad.Object(dump, p) is not null).ToArray();

    [Fact]
    public void A_pack_fetched_online_opens_from_the_cache_on_the_next_run_with_no_server()
    {
        var first = _road.Run("first", _road.Scan("Mavrel1", "found", "lost", 60));

        Assert.DoesNotContain(first, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Contains("info: Mavrel downloaded", first);
        Assert.Equal("Yes", _road.Prefs().GetProperty("Mavrel Downloaded").GetString());
        var pack = Path.Combine(_road.Data, "AssetBundles", "mavrel.assetBundle");
        Assert.True(File.Exists(pack));
        Assert.Equal(4, Panels(PieceRoad.Load(_road.Dump("found"))).Length);

        var written = File.GetLastWriteTimeUtc(pack);
        var again = _road.Run("again", _road.Scan("Mavrel1", "found2", "lost2", 30), "--content-url", Nowhere);

        // The run really was offline: the root's probe failed.
        Assert.Contains("info: No Internet", again);
        Assert.DoesNotContain("error: No Internet!", again);
        Assert.DoesNotContain(again, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Contains("info: Mavrel loaded from the cache", again);
        Assert.Equal(written, File.GetLastWriteTimeUtc(pack));
        var cached = PieceRoad.Load(_road.Dump("found2"));
        Assert.Equal(4, Panels(cached).Length);
        Assert.False(PieceRoad.Component(PieceRoad.Object(cached, "VEQ_Menu/VEQ_Menu_Canvas/Img_Unable")!.Value, "VectorImage")!.Value.GetProperty("enabled").GetBoolean());
    }

    [Fact]
    public void A_cached_pack_that_cannot_be_opened_shows_unable_takes_the_flag_back_and_the_next_run_fetches_the_pack()
    {
        // What a run that stopped while opening the pack left: the pack and its hash in the cache, the flag "Yes".
        // The content root serves the same pack with a sidecar to match, so fetching it again is refused: the
        // signed catalogue names the built pack's hash.
        var deep = new Stage.Content.ContentPackWriter().AddTemplate("Mavrel_Panel_Mavrel1", "name: M\nchildren: " + new string('[', 30_000) + new string(']', 30_000)).ToBytes();
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(deep));
        var pack = Path.Combine(_road.Data, "AssetBundles", "mavrel.assetBundle");
        var served = Path.Combine(_road.At("overlay"), "server", "AssetBundles", "mavrel.assetBundle");
        foreach (var file in new[] { pack, served })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, deep);
            File.WriteAllText(file + ".sha256", hash + "\n");
        }

        _road.SetPrefs(("First Run", "No"), ("Mavrel Downloaded", "Yes"));

        var broken = _road.Run("broken", _road.Scan("Mavrel1", "found", "lost", 30), "--content-root", _road.At("overlay"));

        Assert.Contains(broken, l => l.StartsWith("warning: Cached asset bundle 'mavrel.assetBundle' is damaged (template 'Mavrel_Panel_Mavrel1' is not valid: mavrel.assetBundle/Templates/Mavrel_Panel_Mavrel1.yaml:2: not valid YAML: lists and maps are nested more than 100 deep", StringComparison.Ordinal));
        Assert.Contains(broken, l => l.StartsWith("error: Asset bundle 'mavrel.assetBundle' could not be downloaded: its SHA-256 is not the one the signed content catalogue gives", StringComparison.Ordinal));
        var found = PieceRoad.Load(_road.Dump("found"));
        Assert.True(PieceRoad.Component(PieceRoad.Object(found, "VEQ_Menu/VEQ_Menu_Canvas/Img_Unable")!.Value, "VectorImage")!.Value.GetProperty("enabled").GetBoolean());
        Assert.Empty(Panels(found));
        Assert.False(_road.Prefs().TryGetProperty("Mavrel Downloaded", out _), "the flag still says fetched");
        Assert.False(File.Exists(pack) || File.Exists(pack + ".sha256"), "the pack stayed in the cache");

        var next = _road.Run("next", _road.Scan("Mavrel1", "found2", "lost2", 60));

        Assert.DoesNotContain(next, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Equal(4, Panels(PieceRoad.Load(_road.Dump("found2"))).Length);
        Assert.Equal("Yes", _road.Prefs().GetProperty("Mavrel Downloaded").GetString());
    }
}
