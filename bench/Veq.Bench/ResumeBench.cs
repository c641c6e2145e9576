/*
 * Setup writes a pack of random bytes and its hash file under a temporary root and starts a
 * content server over it, from which both benchmarks fetch. Before each iteration a set-up arms
 * one cut in that shared server, and the manager's also makes a new engine; RemoveOutputs then
 * deletes what was fetched. RoadRounds calls the same methods by hand, so it has to keep the order
 * itself: Setup, arm, run, remove, Dispose.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Stage;
using Stage.App;
using Stage.Content;
using Veq.Server;

namespace Veq.Bench;

/// <summary>
/// A 50 MB pack whose first answer the server cuts half way: the download manager resumes it, next to curl fetching it until the cut and then again with
/// <c>-C -</c> (when curl is installed). Each is timed from the first request to the whole file on disk.
/// </summary>
[MemoryDiagnoser]
public class ResumeBench : IDisposable
{
    private const string File = "cut.assetBundle";
    private const int Size = 50 << 20;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "veq-resumebench-" + Guid.NewGuid().ToString("N"));
    private ContentServer? _server;
    private Engine? _engine;
    private int _run;

    private string Url => _server!.BaseUrl.TrimEnd('/') + "/AssetBundles/";

    [GlobalSetup]
    public void Setup()
    {
        var packs = Path.Combine(_folder, "root", "AssetBundles");
        Directory.CreateDirectory(packs);
        var film = new byte[Size];
        new Random(51).NextBytes(film);
        var bytes = new ContentPackWriter().AddTemplate("Cut", "name: Cut\n").AddFile("VideoTextures/Cut.mp4", film).ToBytes();
        System.IO.File.WriteAllBytes(Path.Combine(packs, File), bytes);
        System.IO.File.WriteAllText(Path.Combine(packs, File + AssetBundleManager.HashSuffix), Convert.ToHexStringLower(SHA256.HashData(bytes)));
        _server = ContentServer.StartAsync(new ContentServerOptions { Root = Path.Combine(_folder, "root") }).GetAwaiter().GetResult();
    }

    [IterationSetup(Target = nameof(CurlResume))]
    public void CutNext()
    {
        // Half of 52,428,800 is 26,214,400 bytes. The cut is armed for one answer only, so the
        // request that resumes can get the rest, and it has to be armed again before each run.
        _server!.Faults.CutAfterBytes = Size / 2;
        _server.Faults.CutCount = 1;
    }

    /// <summary>The cut armed and a fresh engine made, outside the timing.</summary>
    [IterationSetup(Target = nameof(ThroughManager))]
    public void CutNextWithFreshEngine()
    {
        CutNext();
        // The counter gives data0, data1 and so on, so no run finds an earlier pack in its cache.
        // RemoveOutputs finds these folders by the data prefix, which leaves root and the served
        // pack alone.
        _engine = new Engine(new EngineSettings { PersistentDataPath = Path.Combine(_folder, "data" + _run++) });
        _engine.AssetBundles.Settings = new AssetBundleManagerSettings { DownloadRootUrl = Url };
    }

    /// <summary>Outputs go outside the timing.</summary>
    [IterationCleanup]
    public void RemoveOutputs()
    {
        foreach (var dir in Directory.EnumerateDirectories(_folder, "data*"))
        {
            Directory.Delete(dir, recursive: true);
        }

        System.IO.File.Delete(Path.Combine(_folder, "curl.bin"));
    }

    [GlobalCleanup]
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            // The server stops before the folder it serves from is deleted.
            _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(_folder, recursive: true);
        }
    }

    [Benchmark(Baseline = true)]
    public long CurlResume()
    {
        var target = Path.Combine(_folder, "curl.bin");
        Curl($"-s -o {target} {Url}{File}");
        // With -C - curl takes its offset from the size of the existing target, so both calls must
        // name the same file, and curl.bin must be gone before the next run.
        Curl($"-s -C - -o {target} {Url}{File}");
        return new FileInfo(target).Length;
    }

    [Benchmark]
    public BundleDownloadState ThroughManager()
    {
        var engine = _engine!;
        var download = engine.AssetBundles.StartDownload(File);
        download.TransferEnded.GetAwaiter().GetResult();
        // The state is read after a single step once the transfer has ended; anything but Finished
        // throws, so a failed resume yields no timing.
        engine.Step(1 / 60.0);
        return download.State == BundleDownloadState.Finished ? download.State : throw new InvalidOperationException(download.Error);
    }

    private static void Curl(string arguments)
    {
        using var curl = Process.Start(new ProcessStartInfo("curl", arguments) { UseShellExecute = false })
            ?? throw new InvalidOperationException("curl did not start");
        curl.WaitForExit();
    }
}
