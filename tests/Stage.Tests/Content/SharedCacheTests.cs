/*
 * Runs cache drills against one temporary data folder and one PackServer, then compares their log
 * lines, the server's request counts and the files left in the cache. Holding or stalling the
 * server's answers, together with waits on log lines, forces the drills to overlap, so the order
 * of those calls is what makes each scenario happen. The sweep test instead plays the live owner
 * itself by keeping a lock file open, and runs a HeadlessHost in the test process.
 */
using System.Security.Cryptography;
using Stage.App;
using Stage.Content;
using Stage.Logging;
using Stage.Tests.ResourceLoading;

namespace Stage.Tests.Content;

/// <summary>
/// Several processes on one data folder, each the cache drill (fetching packs one after the other as a viewer's batch
/// does): each pack is fetched once and used by all, a process that dies lets the one waiting go on from its part file,
/// and what ended processes left half made is swept at start while a live one's is left alone.
/// </summary>
public sealed class SharedCacheTests : IDisposable
{
    private static readonly string[] Files = ["One.assetBundle", "Two.assetBundle", "Three.assetBundle"];

    private readonly string _data = Path.Combine(Path.GetTempPath(), "stage-shared-cache-" + Guid.NewGuid().ToString("N"));
    private readonly PackServer _server = new();
    private readonly Dictionary<string, byte[]> _packs = new(StringComparer.Ordinal);

    public SharedCacheTests()
    {
        for (var i = 0; i < Files.Length; i++)
        {
            // The size also seeds the noise, so the three packs differ in both length and content.
            Serve(Files[i], 200_000 + i);
        }
    }

    private string Cache => Path.Combine(_data, "AssetBundles");

    public void Dispose()
    {
        _server.Dispose();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public void Two_processes_on_one_data_folder_fetch_each_pack_once_and_both_end_with_every_pack()
    {
        // The first holds the first pack's lock while its request waits; the second comes and waits for it.
        _server.Hold();
        using var first = CacheDrillRun.Start(_data, _server.RootUrl, Files);
        // Seeing the sidecar request proves the first drill is ahead; starting both at once would
        // leave open which one fetches, and the outcomes below could swap.
        Assert.True(SpinWait.SpinUntil(() => _server.RequestsFor(Files[0] + AssetBundleManager.HashSuffix) > 0, TimeSpan.FromSeconds(60)), "the first drill sent no request");
        using var second = CacheDrillRun.Start(_data, _server.RootUrl, Files);
        second.WaitForLine($"info: Asset bundle '{Files[0]}' is in use by another viewer; waiting for it.");
        // Answering only after the second drill reports its wait keeps the first from finishing
        // before the two have met on the lock.
        _server.Answer();

        Assert.Equal(0, first.End());
        Assert.Equal(0, second.End());

        var outcomes = new[] { first, second }.Select(Outcomes).ToArray();
        Assert.Equal(("Finished", "network"), outcomes[0][Files[0]]);
        Assert.Equal(("Finished", "cache"), outcomes[1][Files[0]]);
        Assert.Contains($"info: Asset bundle '{Files[0]}' was fetched by another viewer meanwhile; taking it from the cache.", second.Lines);
        foreach (var file in Files)
        {
            Assert.All(outcomes, o => Assert.Equal("Finished", o[file].State));
            // After the first pack either drill may win the race for the next, so this asks only
            // that exactly one of them went to the network.
            Assert.Single(outcomes, o => o[file].From == "network");
            Assert.Equal(1, _server.RequestsFor(file));
        }

        Assert.All(first.Lines.Concat(second.Lines), l => Assert.False(l.StartsWith("error:", StringComparison.Ordinal) || l.StartsWith("warning:", StringComparison.Ordinal), l));
        AssertCacheHoldsEveryPackOnce();
    }

    [Fact]
    public void A_process_killed_half_way_lets_the_one_waiting_go_on_from_its_part_file()
    {
        // Larger than the transfer's first chunk, so part of it is on disk when the body stalls.
        Serve(Files[0], 1_500_000);
        var part = Path.Combine(Cache, Files[0] + ".part");
        // The stall lies past the first 1 MiB (1,048,576 bytes) but short of the pack's end, so
        // one full chunk reaches the disk and the 151,424 bytes after it are lost with the
        // process.
        _server.StallNextBodyAfter(1_200_000);
        using var dead = CacheDrillRun.Start(_data, _server.RootUrl, Files[0]);
        Assert.True(SpinWait.SpinUntil(() => File.Exists(part) && new FileInfo(part).Length >= 1 << 20, TimeSpan.FromSeconds(60)), "nothing reached the part file");
        using var next = CacheDrillRun.Start(_data, _server.RootUrl, Files[0]);
        next.WaitForLine($"info: Asset bundle '{Files[0]}' is in use by another viewer; waiting for it.");

        // A killed drill gets no chance to release its lock, so the lock has to vanish with the
        // process.
        dead.Kill();

        Assert.Equal(0, next.End());
        // The stalled response is let go only after the second drill has ended, so its success
        // owes nothing to that first body.
        _server.GoOn();

        Assert.Equal(("Finished", "network"), Outcomes(next)[Files[0]]);
        var gets = _server.Requests.Where(r => r.Path == Files[0]).Select(r => r.Range).ToArray();
        // The null is the first drill's request, which has no range; the second asks from byte
        // 1,048,576 on, so what was on disk is not fetched again.
        Assert.Equal(new[] { null, $"bytes={1 << 20}-" }, gets);
        Assert.Equal(_packs[Files[0]], File.ReadAllBytes(Path.Combine(Cache, Files[0])));
        Assert.False(File.Exists(part));
    }

    [Fact]
    public void Leftovers_without_a_live_owner_are_swept_at_start_and_a_live_owners_are_left_until_it_is_gone()
    {
        var unpacked = Path.Combine(Cache, ".unpacked");
        // Each of these belongs to a pack whose lock is free. One sidecar lies in a subfolder, so
        // the sweep must look below the top of the cache.
        string[] dead =
        [
            Staging(unpacked, $"{Files[0]}-{Guid.NewGuid():N}.tmp"),
            Staging(unpacked, $"{Files[0]}-0123456789abcdef-2.{Guid.NewGuid():N}.tmp"),
            Empty(Path.Combine(Cache, Files[0] + ".sha256.tmp")),
            Empty(Path.Combine(Cache, "Sub", Files[2] + ".sha256.tmp")),
        ];
        string[] live =
        [
            Staging(unpacked, $"{Files[1]}-{Guid.NewGuid():N}.tmp"),
            Empty(Path.Combine(Cache, Files[1] + ".sha256.tmp")),
        ];
        // Close to leftovers but not to be swept: an unpacked folder without the .tmp ending, a
        // file inside it whose name merely looks like a temporary sidecar, and a part file, from
        // which a later download can go on.
        string[] kept =
        [
            Staging(unpacked, $"{Files[0]}-0123456789abcdef-2"),
            Empty(Path.Combine(unpacked, $"{Files[0]}-0123456789abcdef-2", "Notes", "Entry.sha256.tmp")),
            Empty(Path.Combine(Cache, Files[2] + ".part")),
        ];

        // The live owner: another process in the middle of that pack, holding its lock.
        var lockFile = CacheLock.PathFor(Cache, Files[1]);
        Directory.CreateDirectory(Path.GetDirectoryName(lockFile)!);
        // FileShare.None makes another open of the lock file fail for as long as this stream
        // lives, which is how the sweep can tell that the pack is in use.
        using (var owner = new FileStream(lockFile, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Equal("Removed 4 leftovers of earlier runs from the asset bundle cache.", SweptAtStart());
            Assert.All(dead, p => Assert.False(Path.Exists(p), p));
            Assert.All(live.Concat(kept), p => Assert.True(Path.Exists(p), p));
        }

        // With the lock released, the two entries spared before now count as leftovers themselves.
        Assert.Equal("Removed 2 leftovers of earlier runs from the asset bundle cache.", SweptAtStart());
        Assert.All(live, p => Assert.False(Path.Exists(p), p));
        Assert.All(kept, p => Assert.True(Path.Exists(p), p));
    }

    /// <summary>
    /// Splits the drill's result lines at spaces: "pack One.assetBundle Finished cache" becomes
    /// One.assetBundle with (Finished, cache). A pack reported twice would throw here as a
    /// duplicate key.
    /// </summary>
    private static Dictionary<string, (string State, string From)> Outcomes(CacheDrillRun run) =>
        run.Lines.Where(l => l.StartsWith("pack ", StringComparison.Ordinal)).Select(l => l.Split(' '))
            .ToDictionary(p => p[1], p => (p[2], p[3]), StringComparer.Ordinal);

    private void Serve(string file, int filler)
    {
        // Not compressible, so the pack is as large as asked; a picture is unpacked while the pack arrives.
        var noise = new byte[filler];
        new Random(filler).NextBytes(noise);
        _packs[file] = new ContentPackWriter()
            .AddTemplate("Cube", "name: Cube\nchildren:\n  - name: Child\n")
            .AddFile("Sprites/Dot.png", PngFixtures.Bytes("rgba8_f0"))
            .AddFile("Films/Noise.mp4", noise)
            .ToBytes();
        _server.Put(file, _packs[file]);
    }

    private void AssertCacheHoldsEveryPackOnce()
    {
        foreach (var file in Files)
        {
            var path = Path.Combine(Cache, file);
            Assert.Equal(_packs[file], File.ReadAllBytes(path));
            Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(_packs[file])), File.ReadAllText(path + AssetBundleManager.HashSuffix));
        }

        // Both sides are sorted because directory order is not guaranteed. The exact match also
        // rules out part files and temporary sidecars left beside the packs.
        Assert.Equal(Files.Order(StringComparer.Ordinal).SelectMany(f => new[] { f, f + AssetBundleManager.HashSuffix }), Directory.EnumerateFiles(Cache).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        var folders = Directory.EnumerateDirectories(Path.Combine(Cache, ".unpacked")).Select(Path.GetFileName).ToArray();
        // Cutting at the first dash gives the pack name back, which works because no name in Files
        // has a dash. A pack unpacked twice would appear twice and fail.
        Assert.Equal(Files.Order(StringComparer.Ordinal), folders.Select(f => f![..f!.IndexOf('-', StringComparison.Ordinal)]).Order(StringComparer.Ordinal));
        Assert.All(folders, f => Assert.True(File.Exists(Path.Combine(Cache, ".unpacked", f!, ".complete")), f));
    }

    /// <summary>A viewer starting on the data folder: the sweep's one line once it has run.</summary>
    private string SweptAtStart()
    {
        using var host = new HeadlessHost(new EngineSettings { PersistentDataPath = _data });
        host.Engine.AssetBundles.Settings = new AssetBundleManagerSettings { DownloadRootUrl = _server.RootUrl };
        string? line = null;
        Assert.True(SpinWait.SpinUntil(() =>
        {
            // Nothing else drives this host, so the wait has to step it on each poll.
            host.Step();
            line = host.LogCapture.Texts(LogLevel.Info).FirstOrDefault(t => t.StartsWith("Removed ", StringComparison.Ordinal));
            return line is not null;
        }, TimeSpan.FromSeconds(60)), "nothing was swept");
        return line!;
    }

    private static string Staging(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        Directory.CreateDirectory(Path.Combine(path, "Sprites"));
        File.WriteAllBytes(Path.Combine(path, "Sprites", "Dot.png"), [1, 2, 3]);
        return path;
    }

    private static string Empty(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, []);
        return path;
    }
}
