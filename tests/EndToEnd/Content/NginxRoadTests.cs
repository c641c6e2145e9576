namespace EndToEnd.Content;

/// <summary>
/// The built server folder served by nginx instead of the embedded server, and the viewer's downloads through it:
/// everything the viewer asks for must be a plain file there, answered with nginx's own ETag and Range.
/// </summary>
public sealed class NginxRoadTests : IDisposable
{
    private const string Packs = "/AssetBundles/";

    private static readonly string[] Pieces = ["Soplin", "Kestrom", "Orvane", "Ikarn", "Qualtor", "Lodrin", "Mavrel"];

    private readonly PieceRoad _road = new();

    public void Dispose() => _road.Dispose();

    private static string Pack(string piece) => piece.ToLowerInvariant() + ".assetBundle";

    private static string Served(string piece) => Path.Combine(PackServer.Packs, Pack(piece));

    private string Cache(string piece) => Path.Combine(_road.Data, "AssetBundles", Pack(piece));

    private static bool IsFetched(string line) => line.StartsWith("info: Asset bundle '", StringComparison.Ordinal) && line.Contains("' downloaded (", StringComparison.Ordinal);

    private void AssertWhole(string piece)
    {
        Assert.Equal("Yes", _road.Prefs().GetProperty(piece + " Downloaded").GetString());
        Assert.True(File.Exists(Cache(piece)), $"{piece} is not in the cache");
        Assert.Equal(PackServer.Hash(Served(piece)), PackServer.Hash(Cache(piece)));
        Assert.False(File.Exists(Cache(piece) + ".part"), $"{piece}'s partial file was left behind");
    }

    private void AssertShown(string dump, string content)
    {
        var shown = PieceRoad.Renderers(PieceRoad.Load(_road.Dump(dump)), content);
        Assert.NotEmpty(shown);
        Assert.All(shown, Assert.True);
    }

    [NginxFact]
    public void Every_pack_comes_whole_through_nginx_and_a_later_run_shows_it_from_the_cache_asking_nothing()
    {
        using var nginx = NginxServer.Start(PackServer.Root);
        var steps = BatchDownloadTests.OpenPieces() + $"""

            - press: Btn_DownloadAll
            - wait: 90
            """;

        var log = _road.Run("all", steps, nginx.Url);

        Assert.DoesNotContain(log, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Equal(Pieces.Length, log.Count(IsFetched));
        var asked = nginx.Under(Packs);
        foreach (var piece in Pieces)
        {
            AssertWhole(piece);
            var pack = Assert.Single(asked, r => r.Path == Packs + Pack(piece));
            Assert.Equal(("GET", 200, "", new FileInfo(Served(piece)).Length), (pack.Method, pack.Status, pack.Range, pack.Sent));
            Assert.Equal(200, Assert.Single(asked, r => r.Path == Packs + Pack(piece) + ".sha256").Status);
        }

        var written = File.GetLastWriteTimeUtc(Cache("Soplin"));
        var again = _road.Run("again", _road.Scan("Soplin", "found", "lost", 30), nginx.Url);

        Assert.DoesNotContain(again, l => IsFetched(l) || l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Equal(asked.Length, nginx.Under(Packs).Length);
        Assert.Equal(written, File.GetLastWriteTimeUtc(Cache("Soplin")));
        AssertShown("found", "Soplin/Soplin(Clone)");
    }

    public static TheoryData<bool> Tags => new() { true, false };

    [NginxTheory]
    [MemberData(nameof(Tags))]
    public async Task A_cut_pack_resumes_with_nginx_own_tag_and_starts_over_when_the_file_changed_since(bool sameFile)
    {
        const int cutAt = 1000;
        using var nginx = NginxServer.Start(PackServer.Root);
        var url = nginx.BaseUrl + Packs + Pack("Soplin");
        using var client = new HttpClient();
        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, url));
        var tag = head.Headers.ETag?.ToString();
        Assert.False(string.IsNullOrEmpty(tag), "nginx gave no ETag");
        Assert.False(tag.StartsWith("W/", StringComparison.Ordinal), $"nginx's ETag {tag} is weak");

        // What a download cut after its first bytes leaves: those bytes and the tag of the file they came from.
        var bytes = File.ReadAllBytes(Served("Soplin"));
        Assert.True(bytes.Length > 2 * cutAt, "the pack is too small to be cut mid-way");
        Directory.CreateDirectory(Path.GetDirectoryName(Cache("Soplin"))!);
        File.WriteAllBytes(Cache("Soplin") + ".part", bytes[..cutAt]);
        // The other file: one of the same size written at another time, as nginx would tag it.
        var sentTag = sameFile ? tag : $"\"1-{bytes.Length:x}\"";
        File.WriteAllText(Cache("Soplin") + ".part.etag", sentTag);

        var log = _road.Run("resume", _road.Scan("Soplin", "found", "lost", 60), nginx.Url);

        Assert.DoesNotContain(log, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Single(log, IsFetched);
        AssertWhole("Soplin");
        AssertShown("found", "Soplin/Soplin(Clone)");
        var pack = Assert.Single(nginx.Under(Packs), r => r.Method == "GET" && r.Path == Packs + Pack("Soplin"));
        Assert.Equal(($"bytes={cutAt}-", sentTag), (pack.Range, pack.IfRange));
        Assert.Equal(sameFile ? (206, bytes.Length - cutAt) : (200, bytes.Length), (pack.Status, pack.Sent));
    }

    [NginxFact]
    public void The_intro_and_the_root_find_their_probe_files_and_the_site_page_as_plain_files()
    {
        using var nginx = NginxServer.Start(PackServer.Root);

        var log = _road.Run("intro", "- wait: 12", ["--intro", .. nginx.Url]);

        Assert.DoesNotContain(log, l => l.StartsWith("error:", StringComparison.Ordinal) || l == "info: No Internet");
        Assert.Contains("info: LevelChanged!!!", log);
        Assert.False(File.Exists(Path.Combine(_road.Data, "InternetCheck.txt")), "the probe's body was left behind");
        var asked = nginx.Requests();
        foreach (var path in new[] { "/InternetCheck/IntenetCheck.txt", "/", "/InternetCheck/InternetCheck.txt" })
        {
            Assert.Contains(asked, r => r.Method == "GET" && r.Path == path && r.Status == 200);
        }
    }
}
