/*
 * Tests the download, cache and opening of asset bundles against a local PackServer. A test makes
 * a host with Run, asks its AssetBundles for the file and calls Settle, which waits for the
 * background work and steps the frames that take over its outcome. It then checks the download,
 * the requests the server saw, the cache folder and the log. Hosts made in one test share one data
 * folder, so a second Run stands for the next start of the program with the cache of the first.
 * Settings have to be changed before a download starts.
 */
using System.Collections;
using Stage.App;
using Stage.Content;
using Stage.Logging;
using Stage.Tests.ResourceLoading;
using Stage.Tests.Web;

namespace Stage.Tests.Content;

/// <summary>Downloads through a real loopback server: once per run, from the cache in the next run, resumed after a cut, and every failure as one error.</summary>
public sealed class AssetBundleManagerTests : IDisposable
{
    /// <summary>
    /// Hides the name of System.IO.File inside this class, which is why file calls below are
    /// written with the full namespace.
    /// </summary>
    private const string File = "Piece.assetBundle";

    private readonly string _data = Path.Combine(Path.GetTempPath(), "stage-dlm-" + Guid.NewGuid().ToString("N"));
    private readonly PackServer _server = new();
    /// <summary>
    /// The filler is the film Films/Noise.mp4: 300,000 bytes that tests make again with new
    /// Random(5) to compare. It is by far the largest part of the pack.
    /// </summary>
    private readonly byte[] _pack = Packs.Good(filler: 300_000).ToBytes();
    private readonly List<HeadlessHost> _hosts = new();

    public AssetBundleManagerTests() => _server.Put(File, _pack);

    private string CacheFile => Path.Combine(_data, "AssetBundles", File);

    /// <summary>
    /// Hosts go before the folder, since files they still hold open could block its deletion. The
    /// server may already have been disposed by a test, so disposing it twice has to work.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        foreach (var h in _hosts)
        {
            h.Dispose();
        }

        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void A_routine_waits_for_the_file_then_takes_the_pack_and_a_second_request_downloads_nothing()
    {
        var host = Run();
        var fetcher = new SceneObject(host.Engine, "Fetcher").AddComponent<Quiet>();
        var seen = new List<string>();
        fetcher.StartRoutine(FetchAndShow(host.Engine, seen));
        // Lets the routine ask for the file first, so that the request below meets a download
        // already known and the server sees only one request.
        host.Step();
        var again = host.Engine.AssetBundles.StartDownload(File);

        Settle(host, again);

        // The order shows that the routine resumed only after the download had finished, and could
        // then make an object from the pack at once.
        Assert.Equal(["waited Finished", "Cube(Clone)"], seen);
        Assert.Same(again.Pack, host.Engine.AssetBundles.GetFinishedFile(File));
        Assert.Equal(new DownloadProgress(_pack.Length, _pack.Length), host.Engine.AssetBundles.GetProgress(File));
        Assert.Equal(1, _server.RequestsFor(File));
        Assert.True(host.Engine.AssetBundles.IsCached(File));
        Assert.Empty(host.Errors());
        Assert.Equal("Asset bundle 'Piece.assetBundle' downloaded (" + _pack.Length + " bytes).", host.LogCapture.Texts(LogLevel.Info).Single());
    }

    [Fact]
    public void The_next_run_takes_the_pack_from_the_cache_with_the_server_gone()
    {
        var first = Run();
        Settle(first, first.Engine.AssetBundles.StartDownload(File));
        // From here a request would fail, so a finished download can only have come from the
        // cache.
        _server.Dispose();

        var second = Run();
        var download = second.Engine.AssetBundles.WaitForFile(File);
        Settle(second, download);

        Assert.Equal(BundleDownloadState.Finished, download.State);
        Assert.True(download.FromCache);
        Assert.NotNull(download.Pack!.LoadTemplate("Cube"));
        Assert.Empty(second.Errors());
    }

    [Fact]
    public void A_cut_body_is_resumed_from_where_it_stopped()
    {
        _server.CutNextBodyAfter(100_000);
        var host = Run();

        var download = host.Engine.AssetBundles.StartDownload(File);
        Settle(host, download);

        Assert.Equal(BundleDownloadState.Finished, download.State);
        var gets = _server.Requests.Where(r => r.Path == File).ToList();
        Assert.Equal(2, gets.Count);
        Assert.Null(gets[0].Range);
        // Byte positions count from 0, so after 100,000 bytes the first one missing is number
        // 100000.
        Assert.Equal("bytes=100000-", gets[1].Range);
        // If-Range makes the server send just the rest only while the pack is unchanged, and the
        // whole pack otherwise; without it, parts of two packs could be joined.
        Assert.NotNull(gets[1].IfRange);
        Assert.Equal(_pack, System.IO.File.ReadAllBytes(CacheFile));
        Assert.False(System.IO.File.Exists(CacheFile + ".part"));

        // The film plays from its range in the resumed pack; its hash, carried over the cut, matched the manifest.
        var noise = new byte[300_000];
        new Random(5).NextBytes(noise);
        Assert.Equal(noise, Packs.FilmInPack(download.Pack!, "Films/Noise.mp4"));
        // The film is read from its range inside the cached pack and is not written out as a file
        // of its own.
        Assert.False(System.IO.File.Exists(Path.Combine(download.Pack!.Folder, "Films", "Noise.mp4")));
        // Only one folder may be left beside the pack's own, so the cut attempt has left no second
        // one behind.
        Assert.Equal([Path.GetFileName(download.Pack!.Folder)], Directory.EnumerateDirectories(Path.GetDirectoryName(download.Pack.Folder)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_part_file_an_earlier_run_left_is_resumed_or_replaced_when_the_pack_changed(bool changed)
    {
        // What an earlier run left when it ended half way: the first bytes of the pack and the tag it came with.
        var left = changed ? Packs.Good(filler: 250_000).ToBytes() : _pack;
        Directory.CreateDirectory(Path.GetDirectoryName(CacheFile)!);
        System.IO.File.WriteAllBytes(CacheFile + ".part", left[..120_000]);
        // The tag is the first 16 hex digits of the SHA-256 in quotes, so it differs whenever the
        // pack does.
        System.IO.File.WriteAllText(CacheFile + ".part.etag", "\"" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(left))[..16] + "\"");
        var host = Run();

        var download = host.Engine.AssetBundles.StartDownload(File);
        Settle(host, download);

        Assert.Equal(BundleDownloadState.Finished, download.State);
        // One request is enough in both cases. When the pack has changed, the answer to the range
        // request is the whole new pack, which replaces the 120,000 old bytes.
        var get = Assert.Single(_server.Requests, r => r.Path == File);
        Assert.Equal("bytes=120000-", get.Range);
        Assert.Equal(_pack, System.IO.File.ReadAllBytes(CacheFile));
        Assert.False(System.IO.File.Exists(CacheFile + ".part"));
        var noise = new byte[300_000];
        new Random(5).NextBytes(noise);
        Assert.Equal(noise, Packs.FilmInPack(download.Pack!, "Films/Noise.mp4"));
        Assert.Empty(host.Errors());
    }

    [Fact]
    public void A_cut_after_some_bytes_is_resumed_at_once_without_the_back_off()
    {
        _server.CutNextBodyAfter(100_000);
        var host = Run();
        // With a delay of an hour, a back-off before the second request would run into the 60 s
        // limit in Ended and fail the test.
        host.Engine.AssetBundles.Settings = host.Engine.AssetBundles.Settings with { RetryDelay = TimeSpan.FromHours(1), MaxRetryDelay = TimeSpan.FromHours(1) };

        var download = host.Engine.AssetBundles.StartDownload(File);
        Settle(host, download);

        Assert.Equal(BundleDownloadState.Finished, download.State);
        Assert.Equal(2, _server.RequestsFor(File));
    }

    [Fact]
    public void A_cut_body_without_a_retry_left_fails_saying_how_much_had_arrived()
    {
        _server.CutNextBodyAfter(100_000);
        var host = Run();
        // No retries means that the first cut is final, so the error can name the bytes that had
        // arrived; the part file is removed as well.
        host.Engine.AssetBundles.Settings = host.Engine.AssetBundles.Settings with { Retries = 0 };

        var download = host.Engine.AssetBundles.StartDownload(File);
        Settle(host, download);

        Assert.Equal(BundleDownloadState.Failed, download.State);
        Assert.Equal([$"Asset bundle 'Piece.assetBundle' could not be downloaded: the connection was lost after 100000 of {_pack.Length} bytes."], host.Errors());
        Assert.False(System.IO.File.Exists(CacheFile + ".part"));
    }

    [Fact]
    public void A_download_that_does_not_match_the_servers_hash_is_retried_and_never_kept()
    {
        // Publishes a hash that the pack does not have, so each transfer arrives whole and then
        // fails the check.
        _server.PublishHash(File, new string('0', 64));
        var host = Run();

        var download = host.Engine.AssetBundles.StartDownload(File);
        Settle(host, download);

        Assert.Equal(BundleDownloadState.Failed, download.State);
        Assert.Null(host.Engine.AssetBundles.GetFinishedFile(File));
        // One first try and the two retries set in Run.
        Assert.Equal(3, _server.RequestsFor(File));
        Assert.Equal(["Asset bundle 'Piece.assetBundle' could not be downloaded: it does not match the server's SHA-256."], host.Errors());
        // Neither the pack, a part file nor a hash may stay in the cache folder; its subfolders
        // are not looked at here.
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(CacheFile)!));
    }

    [Fact]
    public void A_failed_download_is_tried_again_when_the_file_is_asked_for_again_in_the_same_run()
    {
        _server.PublishHash(File, new string('0', 64));
        var host = Run();
        var failed = host.Engine.AssetBundles.StartDownload(File);
        Settle(host, failed);
        _server.PublishHash(File, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(_pack)));

        // A failed download is not handed out again: asking once more makes a new one, and the old
        // object stays Failed for whoever still holds it.
        var again = host.Engine.AssetBundles.WaitForFile(File);
        Settle(host, again);

        Assert.Equal(BundleDownloadState.Failed, failed.State);
        Assert.NotSame(failed, again);
        Assert.NotNull(host.Engine.AssetBundles.GetFinishedFile(File));
    }

    [Fact]
    public void A_damaged_cached_pack_is_dropped_and_fetched_again()
    {
        var first = Run();
        Settle(first, first.Engine.AssetBundles.StartDownload(File));
        var bytes = System.IO.File.ReadAllBytes(CacheFile);
        // Flips the bits of the middle byte only, so the length still fits and just the hash can
        // show the damage.
        bytes[bytes.Length / 2] ^= 0xFF;
        System.IO.File.WriteAllBytes(CacheFile, bytes);

        var second = Run();
        var download = second.Engine.AssetBundles.StartDownload(File);
        Assert.Equal(BundleDownloadState.InProgress, download.State);
        Settle(second, download);

        Assert.Equal(BundleDownloadState.Finished, download.State);
        Assert.False(download.FromCache);
        // One request from the first run and one from the second, after the cached copy was
        // dropped. The damage is a warning, not an error, because the download still succeeds.
        Assert.Equal(2, _server.RequestsFor(File));
        Assert.Equal(["Cached asset bundle 'Piece.assetBundle' is damaged (it does not match its SHA-256); fetching it again."], second.LogCapture.Texts(LogLevel.Warning));
        Assert.Equal(_pack, System.IO.File.ReadAllBytes(CacheFile));

        // The byte damaged was in the film: the film now plays from the pack fetched again.
        var noise = new byte[300_000];
        new Random(5).NextBytes(noise);
        Assert.Equal(noise, Packs.FilmInPack(download.Pack!, "Films/Noise.mp4"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_frame_loop_keeps_stepping_while_a_large_pack_is_checked_and_opened_on_a_worker(bool cached)
    {
        var large = Packs.Good(filler: 24_000_000).ToBytes();
        _server.Put(File, large);
        if (cached)
        {
            var first = Run();
            Settle(first, first.Engine.AssetBundles.StartDownload(File));
            // Removes what the first run unpacked, so that the second run has to open the cached
            // pack anew instead of using the finished folder.
            Directory.Delete(Path.Combine(_data, "AssetBundles", ".unpacked"), recursive: true);
        }

        var host = Run();
        var stepping = Environment.CurrentManagedThreadId;
        using var entered = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var openingThread = -1;
        // Runs on the thread that opens the pack. It reports that the opening has begun and then
        // holds it, so the frames below surely fall within it. It is set before StartDownload so
        // that the start can't be missed.
        host.Engine.AssetBundles.OpeningStarted = () =>
        {
            openingThread = Environment.CurrentManagedThreadId;
            entered.Set();
            // The limit frees the worker even if the test never reaches the release.
            release.Wait(TimeSpan.FromSeconds(60));
        };

        var download = host.Engine.AssetBundles.StartDownload(File);
        Assert.True(entered.Wait(TimeSpan.FromSeconds(60)), "the opening did not start");
        try
        {
            // With the opening held, frames must go on, the download must stay InProgress and no
            // pack may be handed out yet.
            for (var i = 0; i < 100; i++)
            {
                host.Step();
                Assert.Equal(BundleDownloadState.InProgress, download.State);
                Assert.Null(host.Engine.AssetBundles.GetFinishedFile(File));
            }
        }
        finally
        {
            // A failed step must not leave the worker waiting on an event this test disposes.
            release.Set();
        }

        Ended(download);
        // The work is over, yet the state changes only when a frame takes over the outcome. Game
        // code therefore never sees it change in the middle of a frame.
        Assert.Equal(BundleDownloadState.InProgress, download.State);
        host.Step();

        Assert.Equal(BundleDownloadState.Finished, download.State);
        Assert.Equal(cached, download.FromCache);
        Assert.NotEqual(stepping, openingThread);
        Assert.Equal(24_000_000, download.Pack!.Film("Films/Noise.mp4")!.Value.Length);
        Assert.Equal("Cube(Clone)", host.Engine.Instantiate(download.Pack.LoadTemplate("Cube")!).Name);
        Assert.Empty(host.Errors());
    }

    /// <summary>
    /// Each row gives the fault, the number of requests the server should see and part of the
    /// error. A whole download takes two, one for the SHA-256 and one for the pack. A 500 is tried
    /// three times on the first of them, a 404 is not retried, and a pack that can't be used is not
    /// fetched again. A blocked cache fails before any request is sent.
    /// </summary>
    public static TheoryData<string, int, string> Failures() => new()
    {
        { "404", 1, "it does not exist on the server" },
        { "500", 3, "the server answered 500 Internal Server Error for its SHA-256" },
        { "down", 0, "the server cannot be reached" },
        { "not a zip", 2, "was downloaded but cannot be used: it is not a zip file" },
        { "bad entry", 2, "was downloaded but cannot be used: entry '../x' leads outside the pack ('..')" },
        { "unknown kind", 2, "was downloaded but cannot be used: template 'Cube' is not valid" },
        { "deep template", 2, "was downloaded but cannot be used: template 'Cube' is not valid: Piece.assetBundle/Templates/Cube.yaml:2: not valid YAML: lists and maps are nested more than 100 deep." },
        { "large template", 2, "was downloaded but cannot be used: template entry 'Templates/Cube.yaml' is larger than 4194304 bytes, the most a YAML file may have." },
        { "deep manifest", 2, "was downloaded but cannot be used: manifest.yaml:2: lists and maps are nested more than 100 deep." },
        { "cache blocked", 0, "it cannot be written to the cache" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_download_is_one_error_and_leaves_nothing_behind(string fault, int requests, string reason)
    {
        var cache = Path.Combine(_data, "AssetBundles");
        // The cases 404 and down are missing here because they are made below by the choice of
        // server address.
        switch (fault)
        {
            case "500": _server.FailNext(100, 500); break;
            case "not a zip": _server.Put(File, Packs.Text("<html>gateway error</html>")); break;
            case "bad entry": _server.Put(File, Packs.Zip([("../x", Packs.Text("x"))])); break;
            // Launcher is not among the kinds that Run registers.
            case "unknown kind": _server.Put(File, Packs.Good().AddTemplate("Cube", "name: Cube\ncomponents:\n  - type: Launcher\n").ToBytes()); break;
            case "deep template": _server.Put(File, Packs.Good().AddTemplate("Cube", DeepTemplate).ToBytes()); break;
            // Base64 turns 3,300,000 bytes into 4,400,000 characters, above the limit of
            // 4,194,304. The text sits in a YAML comment, so only the size is wrong with the
            // template.
            case "large template": _server.Put(File, Packs.Good().AddTemplate("Cube", "name: Cube\n# " + Convert.ToBase64String(Enumerable.Range(0, 3_300_000).Select(i => (byte)((i * 7919) ^ (i >> 5))).ToArray())).ToBytes()); break;
            case "deep manifest": _server.Put(File, Packs.Zip([], manifest: "format: 1\nassets: " + new string('[', 30_000))); break;
            // A plain file stands where the cache folder has to be, so the folder can't be made.
            case "cache blocked": Directory.CreateDirectory(_data); System.IO.File.WriteAllText(cache, "a file where the folder should be"); break;
        }

        using var empty = fault == "404" ? new PackServer() : null;
        // Takes the empty server for 404, a free port where nothing should listen for down, and
        // otherwise null, which makes Run use the shared server.
        var host = Run(empty?.RootUrl ?? (fault == "down" ? $"http://127.0.0.1:{Ports.Free()}/" : null));
        var download = host.Engine.AssetBundles.StartDownload(File);
        Settle(host, download);
        // More frames after the failure, so that an error logged again on a later frame would
        // break the Single check below.
        host.Step(3);

        Assert.Equal(BundleDownloadState.Failed, download.State);
        Assert.Null(host.Engine.AssetBundles.GetFinishedFile(File));
        var error = Assert.Single(host.Errors());
        Assert.StartsWith("Asset bundle 'Piece.assetBundle' ", error, StringComparison.Ordinal);
        Assert.True(error.Contains(reason, StringComparison.Ordinal), error);
        Assert.Equal(requests, (empty ?? _server).Requests.Count);
        Assert.False(host.Engine.AssetBundles.IsCached(File));
        // In the blocked case the path is a file, so Exists is false and nothing is listed.
        // Subfolders may remain; files directly in the cache may not.
        Assert.False(Directory.Exists(cache) && Directory.EnumerateFiles(cache).Any());
    }

    [Fact]
    public void A_cached_pack_that_cannot_be_opened_leaves_the_cache_whole_and_the_fixed_pack_is_fetched_in_the_same_run()
    {
        // What a run that stopped while opening the pack left behind: the pack, its hash and an unpacked folder.
        var deep = Packs.Good().AddTemplate("Cube", DeepTemplate).ToBytes();
        Directory.CreateDirectory(Path.GetDirectoryName(CacheFile)!);
        System.IO.File.WriteAllBytes(CacheFile, deep);
        // The hash matches the bytes, so the cached pack passes its check and fails only when it
        // is opened.
        System.IO.File.WriteAllText(CacheFile + ".sha256", Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(deep)));
        var unpacked = Path.Combine(_data, "AssetBundles", ".unpacked", File + "-0123456789abcdef-2");
        Directory.CreateDirectory(unpacked);
        System.IO.File.WriteAllBytes(Path.Combine(unpacked, ".complete"), []);
        // The server offers the same unusable pack, so fetching it again ends in the same problem.
        _server.Put(File, deep);
        var host = Run();

        var download = host.Engine.AssetBundles.StartDownload(File);
        Settle(host, download);

        Assert.Equal(BundleDownloadState.Failed, download.State);
        // Has no full stop at the end, because the warning puts the text in brackets while the
        // error ends with it.
        const string Problem = "template 'Cube' is not valid: Piece.assetBundle/Templates/Cube.yaml:2: not valid YAML: lists and maps are nested more than 100 deep";
        Assert.Equal([$"Cached asset bundle 'Piece.assetBundle' is damaged ({Problem}); fetching it again."], host.LogCapture.Texts(LogLevel.Warning));
        Assert.Equal([$"Asset bundle 'Piece.assetBundle' was downloaded but cannot be used: {Problem}."], host.Errors());
        // The cached copy costs no request for the pack, and the fetched one is not asked for
        // again after it fails to open.
        Assert.Equal(1, _server.RequestsFor(File));
        // The pack's lock file stays by design; nothing else of the damaged pack may.
        var cache = Path.Combine(_data, "AssetBundles");
        // Lists everything below the cache except the lock folder. Only the empty .unpacked folder
        // may be left, so the prepared folder inside it has to be gone too.
        Assert.Equal([".unpacked"], Directory.EnumerateFileSystemEntries(cache, "*", SearchOption.AllDirectories)
            .Where(f => !Path.GetRelativePath(cache, f).StartsWith(".locks", StringComparison.Ordinal)).Select(Path.GetFileName));

        _server.Put(File, _pack);
        var again = host.Engine.AssetBundles.StartDownload(File);
        Settle(host, again);

        Assert.Equal(BundleDownloadState.Finished, again.State);
        Assert.True(host.Engine.AssetBundles.IsCached(File));
    }

    /// <summary>
    /// Nests 30,000 lists, far beyond the 100 allowed, on the second line, which is the line number
    /// the expected messages give.
    /// </summary>
    private static string DeepTemplate => "name: Cube\nchildren: " + new string('[', 30_000) + new string(']', 30_000);

    private IEnumerator FetchAndShow(Engine engine, List<string> seen)
    {
        var download = engine.AssetBundles.WaitForFile(File);
        // Yielding the download itself holds the routine until the download has ended, whether it
        // finished or failed.
        yield return download;
        seen.Add($"waited {download.State}");
        var pack = engine.AssetBundles.GetFinishedFile(File)!;
        seen.Add(engine.Instantiate(pack.LoadTemplate("Cube")!).Name);
    }

    [Fact]
    public void A_pack_another_viewer_holds_without_progress_fails_after_the_patience_and_is_fetched_once_let_go()
    {
        var host = Run();
        // 300 ms keeps the test short and is the 0.3 s named in the error.
        host.Engine.AssetBundles.Settings = host.Engine.AssetBundles.Settings with { LockPatience = TimeSpan.FromMilliseconds(300) };
        var lockFile = Path.Combine(_data, "AssetBundles", ".locks", File + ".lock");
        Directory.CreateDirectory(Path.GetDirectoryName(lockFile)!);

        AssetBundleDownload stuck;
        // Opening the lock file with FileShare.None shuts out other handles, as a second viewer
        // holding the pack would. Settle runs inside the block so that the lock is held until the
        // download has given up.
        using (new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            stuck = host.Engine.AssetBundles.StartDownload(File);
            Settle(host, stuck);
        }

        Assert.Equal(BundleDownloadState.Failed, stuck.State);
        Assert.Equal(["Asset bundle 'Piece.assetBundle' could not be downloaded: another viewer holds it and its downloads have not moved for 0.3 s."], host.Errors());
        // The lock is needed before the pack is requested, so the server has not been asked for
        // it.
        Assert.Equal(0, _server.RequestsFor(File));

        var again = host.Engine.AssetBundles.StartDownload(File);
        Settle(host, again);
        Assert.Equal(BundleDownloadState.Finished, again.State);
    }

    private HeadlessHost Run(string? root = null)
    {
        // All hosts of a test get the same data path, and with it the same cache.
        var host = new HeadlessHost(new EngineSettings { PersistentDataPath = _data });
        host.Engine.Kinds.Register<ThumbCell>();
        host.Engine.Kinds.Register<Quiet>();
        // Two retries make up to three tries. The delay of zero keeps them from slowing the tests.
        host.Engine.AssetBundles.Settings = new AssetBundleManagerSettings
        {
            DownloadRootUrl = root ?? _server.RootUrl,
            Retries = 2,
            RetryDelay = TimeSpan.Zero,
            RequestTimeout = TimeSpan.FromSeconds(20),
        };
        // Remembered so that Dispose can close the host even when an assertion fails.
        _hosts.Add(host);
        return host;
    }

    /// <summary>Waits for the background transfer, then steps the frame that takes its outcome over.</summary>
    private static void Settle(HeadlessHost host, AssetBundleDownload download)
    {
        Ended(download);
        // One step is enough to change the state, as the large pack test shows; the second leaves
        // a frame to routines waiting for the download.
        host.Step(2);
    }

    /// <summary>Waits for the background work of a download to queue its outcome for the next frame.</summary>
    private static void Ended(AssetBundleDownload download) =>
        Assert.True(download.TransferEnded.Wait(TimeSpan.FromSeconds(60)), "the transfer did not end");
}
