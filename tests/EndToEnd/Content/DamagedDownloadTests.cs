namespace EndToEnd.Content;

/// <summary>
/// A scan whose pack comes through a fault: a body cut mid-way is resumed rather than fetched again, and a damaged
/// pack left in the cache is refused and fetched again; either way the piece ends whole and shown.
/// </summary>
public sealed class DamagedDownloadTests : IDisposable
{
    private const string Content = "Soplin/Soplin(Clone)";

    private readonly PieceRoad _road = new();

    public void Dispose() => _road.Dispose();

    private static string Served => Path.Combine(PackServer.Packs, "soplin.assetBundle");

    private string Cache => Path.Combine(_road.Data, "AssetBundles", "soplin.assetBundle");

    private static bool IsFetched(string line) => line.StartsWith("info: Asset bundle 'soplin.assetBundle' downloaded (", StringComparison.Ordinal);

    private void AssertShownWhole()
    {
        Assert.Equal("Yes", _road.Prefs().GetProperty("Soplin Downloaded").GetString());
        Assert.Equal(PackServer.Hash(Served), PackServer.Hash(Cache));
        Assert.Equal(PackServer.Hash(Served), File.ReadAllText(Cache + ".sha256").Trim());
        var found = PieceRoad.Load(_road.Dump("found"));
        Assert.NotNull(PieceRoad.Object(found, Content));
        var shown = PieceRoad.Renderers(found, Content);
        Assert.NotEmpty(shown);
        Assert.All(shown, Assert.True);
        Assert.All(PieceRoad.Renderers(PieceRoad.Load(_road.Dump("lost")), Content), Assert.False);
    }

    [Fact]
    public async Task A_pack_cut_mid_way_is_resumed_and_arrives_whole()
    {
        var size = new FileInfo(Served).Length;
        var hashFile = new FileInfo(Served + ".sha256").Length;
        const long cutAt = 1000;
        Assert.True(size > 2 * cutAt, "the pack is too small to be cut mid-way");
        await using var server = await PackServer.StartAsync(f =>
        {
            f.CutAfterBytes = cutAt;
            f.CutCount = 1;
        });

        // The retry after the cut waits a second of wall time; the headless loop runs some hundred times faster than
        // that, so the wait is long in app time to leave the retry a wide margin.
        var log = _road.Run("cut", _road.Scan("Soplin", "found", "lost", 900), server.Url);

        Assert.Equal(0, server.Faults.CutCount);
        Assert.DoesNotContain(log, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Single(log, IsFetched);
        Assert.Contains("info: Enter", log);
        Assert.False(File.Exists(Cache + ".part"), "the partial file was left behind");
        AssertShownWhole();

        // Resumed from the cut: the pack's bytes went over the wire once, not once and a cut more.
        Assert.Equal(hashFile + size, server.Served);
    }

    public static TheoryData<string, string, string> Damages => new()
    {
        // A flipped byte under the hash of the good pack.
        { "flipped", "", "it does not match its SHA-256" },
        { "flipped", "Yes", "it does not match its SHA-256" },
        // Not a pack at all, with a hash that matches it: the opening of the pack refuses it.
        { "not a zip", "Yes", "" },
        // A pack whose template nests 30,000 lists, as a run that stopped while opening it left it in the cache.
        { "deep template", "Yes", "template 'Soplin' is not valid: soplin.assetBundle/Templates/Soplin.yaml:2: not valid YAML: lists and maps are nested more than 100 deep" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_pack_in_the_cache_is_refused_and_fetched_again(string damage, string flag, string problem)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Cache)!);
        byte[] bytes;
        string hash;
        if (damage == "flipped")
        {
            bytes = File.ReadAllBytes(Served);
            bytes[bytes.Length / 2] ^= 0x5A;
            hash = PackServer.Hash(Served);
        }
        else
        {
            bytes = damage == "deep template"
                ? new Stage.Content.ContentPackWriter().AddTemplate("Soplin", "name: Soplin\nchildren: " + new string('[', 30_000) + new string(']', 30_000)).ToBytes()
                : "this is not a content pack\n"u8.ToArray();
            hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes));
        }

        File.WriteAllBytes(Cache, bytes);
        File.WriteAllText(Cache + ".sha256", hash + "\n");
        _road.SetPrefs(("First Run", "No"), ("Soplin Downloaded", flag));
        await using var server = await PackServer.StartAsync();

        var log = _road.Run("damaged", _road.Scan("Soplin", "found", "lost", 60), server.Url);

        var refused = Array.FindIndex(log, l => l.StartsWith("warning: Cached asset bundle 'soplin.assetBundle' is damaged (" + problem, StringComparison.Ordinal));
        Assert.True(refused >= 0, "the damaged pack was not refused:\n" + string.Join('\n', log));
        Assert.True(Array.FindIndex(log, IsFetched) > refused, "the pack was not fetched again after the refusal");
        Assert.Single(log, IsFetched);
        Assert.DoesNotContain(log, l => l.StartsWith("error:", StringComparison.Ordinal));
        AssertShownWhole();
    }
}
