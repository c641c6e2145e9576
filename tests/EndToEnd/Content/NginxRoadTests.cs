/*
 * Each test starts nginx on a server folder, runs the app against it with PieceRoad.Run, and then
 * compares two records: what the app logged, cached and dumped, and what nginx logged for each
 * request. The second record is what shows how a pack arrived, by its method, status, range and
 * byte count, which the cached file can't tell. The tests cover a full batch, a resume after a
 * killed worker, a stale partial file, a pack altered on the host, and the start-up probes.
 * TagAsync adds a HEAD request of its own to nginx's log, so its place among the log checks
 * matters.
 */
namespace EndToEnd.Content;

/// <summary>
/// The built server folder served by nginx instead of the embedded server, and the viewer's downloads through it:
/// everything the viewer asks for must be a plain file there, answered with nginx's own ETag and Range.
/// </summary>
public sealed class NginxRoadTests : IDisposable
{
    /// <summary>
    /// The URL prefix of the packs in nginx's log, not to be confused with PackServer.Packs, the
    /// folder on disk.
    /// </summary>
    private const string Packs = "/AssetBundles/";

    private static readonly string[] Pieces = ["Soplin", "Kestrom", "Orvane", "Ikarn", "Qualtor", "Lodrin", "Mavrel", "Sarnet", "Tarvik", "Grenvik"];

    private readonly PieceRoad _road = new();

    public void Dispose() => _road.Dispose();

    private static string Pack(string piece) => piece.ToLowerInvariant() + ".assetBundle";

    private static string Served(string piece) => Path.Combine(PackServer.Packs, Pack(piece));

    private string Cache(string piece) => Path.Combine(_road.Data, "AssetBundles", Pack(piece));

    private static bool IsFetched(string line) => line.StartsWith("info: Asset bundle '", StringComparison.Ordinal) && line.Contains("' downloaded (", StringComparison.Ordinal);

    /// <summary>
    /// Checks the flag, the bytes and the absence of a ".part" file, so a pack counts as whole only
    /// once its download has been finished off.
    /// </summary>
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
        // Assert.All passes on an empty list, so this line is what fails when the content was
        // never created.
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
            // An empty range with status 200 and the full length means the pack came in one plain
            // request, with no resume.
            Assert.Equal(("GET", 200, "", new FileInfo(Served(piece)).Length), (pack.Method, pack.Status, pack.Range, pack.Sent));
            Assert.Equal(200, Assert.Single(asked, r => r.Path == Packs + Pack(piece) + ".sha256").Status);
        }

        // The signed catalogue, once for the run, as plain files.
        var first = nginx.Requests();
        Assert.Equal(200, Assert.Single(first, r => r.Path == "/catalogue.json").Status);
        Assert.Equal(200, Assert.Single(first, r => r.Path == "/catalogue.json.sig").Status);

        var written = File.GetLastWriteTimeUtc(Cache("Soplin"));
        var again = _road.Run("again", _road.Scan("Soplin", "found", "lost", 30), nginx.Url);

        Assert.DoesNotContain(again, l => IsFetched(l) || l.StartsWith("error:", StringComparison.Ordinal));
        // Skipping the first run's entries leaves what the second run asked for. Only the
        // connection probes may appear there; a request for the catalogue, a pack or a sidecar
        // would fail.
        Assert.All(nginx.Requests().Skip(first.Count), r => Assert.StartsWith("/InternetCheck/", r.Path, StringComparison.Ordinal));
        Assert.Equal(written, File.GetLastWriteTimeUtc(Cache("Soplin")));
        AssertShown("found", "Soplin/Soplin(Clone)");
    }

    [NginxFact]
    public async Task A_pack_cut_mid_way_resumes_with_a_range_under_nginx_own_tag()
    {
        // The whole pack trickles after its first kilobyte (headers included), so the worker can be killed mid-pack;
        // its resume and every other file are not held back.
        using var nginx = NginxServer.Start(PackServer.Root, """
            map "$http_range:$uri" $veq_rate { ":/AssetBundles/soplin.assetBundle" 40; default 0; }
            limit_rate $veq_rate;
            limit_rate_after 1000;
            """);
        var part = Cache("Soplin") + ".part";
        // Run returns only when the app has finished, so it goes on another thread while this one
        // watches for the partial file and kills the worker.
        var run = Task.Run(() => _road.Run("cut", _road.Scan("Soplin", "found", "lost", 900), nginx.Url));
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Also stops when the run ends early, so a failed start is reported at once instead of
        // after a minute.
        while (!File.Exists(part) && !run.IsCompleted && waited.Elapsed < TimeSpan.FromSeconds(60))
        {
            await Task.Delay(10);
        }

        Assert.True(File.Exists(part), "the pack's download never started");
        // The file can exist before it holds any bytes, and the resume must start above zero. Half
        // a second lets the first kilobyte land, while at 40 bytes a second only about 20 more
        // follow, so the pack is still far from complete.
        await Task.Delay(500);
        nginx.KillWorker();
        var log = await run;

        Assert.DoesNotContain(log, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Single(log, IsFetched);
        AssertWhole("Soplin");
        AssertShown("found", "Soplin/Soplin(Clone)");
        var size = new FileInfo(Served("Soplin")).Length;
        // Only the resume is in the log, as the killed worker never wrote its entry. TagAsync is
        // called further down so that its HEAD for the same path isn't counted here.
        var resumed = Assert.Single(nginx.Under(Packs), r => r.Path == Packs + Pack("Soplin"));
        var from = long.Parse(resumed.Range["bytes=".Length..^1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(from > 0 && from < size, $"the resume asked for {resumed.Range} of {size} bytes");
        // The resume must send exactly what was missing: from offset 1,000 of a 5,000-byte pack,
        // that would be 4,000 bytes.
        Assert.Equal((206, size - from), (resumed.Status, resumed.Sent));
        Assert.Equal(await TagAsync(nginx), resumed.IfRange);
    }

    [NginxFact]
    public async Task A_part_of_a_file_nginx_no_longer_serves_is_fetched_again_whole()
    {
        const int cutAt = 1000;
        using var nginx = NginxServer.Start(PackServer.Root);
        var bytes = File.ReadAllBytes(Served("Soplin"));
        // Makes sure the invented tag below really differs from the one nginx gives now; if they
        // matched, the part would be resumed and the test would prove nothing. The tag is a time
        // and a size in hex, so a 4,096-byte pack would get "1-1000".
        Assert.NotEqual($"\"1-{bytes.Length:x}\"", await TagAsync(nginx));

        // A part left by an earlier cut, of a file of the same size written at another time, as nginx would tag it.
        Directory.CreateDirectory(Path.GetDirectoryName(Cache("Soplin"))!);
        // These are the pack's true first 1,000 bytes, so the tag stored beside them is the only
        // sign that the part is stale.
        File.WriteAllBytes(Cache("Soplin") + ".part", bytes[..cutAt]);
        File.WriteAllText(Cache("Soplin") + ".part.etag", $"\"1-{bytes.Length:x}\"");

        var log = _road.Run("stale", _road.Scan("Soplin", "found", "lost", 60), nginx.Url);

        Assert.DoesNotContain(log, l => l.StartsWith("error:", StringComparison.Ordinal));
        Assert.Single(log, IsFetched);
        AssertWhole("Soplin");
        AssertShown("found", "Soplin/Soplin(Clone)");
        // The HEAD sent by TagAsync above is in the log too, so this filter needs the method.
        var pack = Assert.Single(nginx.Under(Packs), r => r.Method == "GET" && r.Path == Packs + Pack("Soplin"));
        // The viewer asks for the rest from byte 1,000, but its If-Range tag doesn't match, so
        // nginx ignores the range and answers 200 with the whole file.
        Assert.Equal(($"bytes={cutAt}-", 200, (long)bytes.Length), (pack.Range, pack.Status, pack.Sent));
    }

    [NginxFact]
    public void A_pack_changed_on_the_host_with_its_sidecar_to_match_is_refused_before_its_body_is_fetched()
    {
        // A copy of the folder whose pack and sidecar were both replaced where it is hosted; the catalogue and its
        // signature are the builder's.
        var root = _road.At("hosted");
        foreach (var file in Directory.EnumerateFiles(PackServer.Root, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(root, Path.GetRelativePath(PackServer.Root, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        var pack = Path.Combine(root, "AssetBundles", Pack("Soplin"));
        var bytes = File.ReadAllBytes(pack);
        // XOR with a nonzero value is certain to change the byte, and the length stays the same,
        // so only a hash can tell the packs apart.
        bytes[bytes.Length / 2] ^= 0x5A;
        File.WriteAllBytes(pack, bytes);
        // The sidecar is made to agree with the altered pack, which leaves the signed catalogue as
        // the only thing that contradicts it.
        File.WriteAllText(pack + ".sha256", Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)) + "\n");
        using var nginx = NginxServer.Start(root);

        var log = _road.Run("tampered", _road.Scan("Soplin", "found", "lost", 60), nginx.Url);

        Assert.Contains($"error: Asset bundle '{Pack("Soplin")}' could not be downloaded: its SHA-256 is not the one the signed content catalogue gives: it is not the content that was built.", log);
        Assert.DoesNotContain(log, IsFetched);
        Assert.False(_road.Prefs().TryGetProperty("Soplin Downloaded", out var flag) && flag.GetString() == "Yes");
        var cache = Path.GetDirectoryName(Cache("Soplin"))!;
        // The wildcard covers the pack, its hash and any partial file. A cache folder that was
        // never created passes as well.
        Assert.False(Directory.Exists(cache) && Directory.EnumerateFiles(cache, Pack("Soplin") + "*").Any(), "something of the refused pack was cached");
        // No request for the pack at all shows that the sidecar's hash was enough to refuse it.
        Assert.DoesNotContain(nginx.Requests(), r => r.Path == Packs + Pack("Soplin"));
        Assert.Null(PieceRoad.Object(PieceRoad.Load(_road.Dump("found")), "Soplin/Soplin(Clone)"));
    }

    private static async Task<string> TagAsync(NginxServer nginx)
    {
        using var client = new HttpClient();
        using var head = await client.SendAsync(new HttpRequestMessage(HttpMethod.Head, nginx.BaseUrl + Packs + Pack("Soplin")));
        var tag = head.Headers.ETag;
        Assert.True(tag is { IsWeak: false }, $"nginx gave no strong ETag: {tag}");
        return tag.ToString();
    }

    [NginxFact]
    public void The_intro_and_the_root_find_their_probe_files_and_the_site_page_as_plain_files()
    {
        using var nginx = NginxServer.Start(PackServer.Root);

        // nginx.Url is a list of arguments, spread here after the intro switch.
        var log = _road.Run("intro", "- wait: 12", ["--intro", .. nginx.Url]);

        // "No Internet" is logged at info level, so the check for error lines wouldn't catch it.
        Assert.DoesNotContain(log, l => l.StartsWith("error:", StringComparison.Ordinal) || l == "info: No Internet");
        Assert.Contains("info: LevelChanged!!!", log);
        Assert.False(File.Exists(Path.Combine(_road.Data, "InternetCheck.txt")), "the probe's body was left behind");
        var asked = nginx.Requests();
        // The two probe names differ by one letter and are separate paths, so both spellings must
        // stay as they are.
        foreach (var path in new[] { "/InternetCheck/IntenetCheck.txt", "/", "/InternetCheck/InternetCheck.txt" })
        {
            Assert.Contains(asked, r => r.Method == "GET" && r.Path == path && r.Status == 200);
        }
    }
}
