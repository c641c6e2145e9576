using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Stage;
using Stage.App;
using Stage.Content;
using Veq.Server;

namespace Veq.Bench;

/// <summary>
/// A 50 MB or 200 MB pack from the embedded content server on loopback: through the asset-bundle download manager
/// into a fresh cache each time (temporary file hashed as it arrives, move into the cache, the pack opened and
/// unpacked on the worker, then the frame that takes it over), next to a plain HttpClient copy of the same file to
/// disk in the same run.
/// </summary>
[MemoryDiagnoser]
public class DownloadBench : IDisposable
{
    private const string File = "big.assetBundle";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "veq-downloadbench-" + Guid.NewGuid().ToString("N"));

    private ContentServer? _server;
    private HttpClient? _client;
    private int _run;
    private Engine? _engine;

    [Params(50, 200)]
    public int Megabytes { get; set; }

    private string Url => _server!.BaseUrl.TrimEnd('/') + "/AssetBundles/";

    [GlobalSetup]
    public void Setup()
    {
        var packs = Path.Combine(_folder, "root", "AssetBundles");
        Directory.CreateDirectory(packs);
        var film = new byte[Megabytes << 20];
        new Random(50).NextBytes(film);
        var bytes = new ContentPackWriter().AddTemplate("Big", "name: Big\n").AddFile("VideoTextures/Big.mp4", film).ToBytes();
        System.IO.File.WriteAllBytes(Path.Combine(packs, File), bytes);
        System.IO.File.WriteAllText(Path.Combine(packs, File + AssetBundleManager.HashSuffix), Convert.ToHexStringLower(SHA256.HashData(bytes)));
        _server = ContentServer.StartAsync(new ContentServerOptions { Root = Path.Combine(_folder, "root") }).GetAwaiter().GetResult();
        _client = new HttpClient();
        FreshEngine();
        if (ThroughManager() != BundleDownloadState.Finished || PlainCopy() != bytes.Length)
        {
            throw new InvalidOperationException("the pack did not arrive");
        }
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
            _client?.Dispose();
            _server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.Delete(_folder, recursive: true);
        }
    }

    /// <summary>Each output goes before the next iteration, outside the timing, so neither side pays for removing files.</summary>
    [IterationCleanup]
    public void RemoveOutputs()
    {
        foreach (var dir in Directory.EnumerateDirectories(_folder, "data*"))
        {
            Directory.Delete(dir, recursive: true);
        }

        System.IO.File.Delete(Path.Combine(_folder, "plain.bin"));
    }

    [Benchmark(Baseline = true)]
    public long PlainCopy()
    {
        var target = Path.Combine(_folder, "plain.bin");
        using (var response = _client!.GetAsync(Url + File, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult())
        {
            response.EnsureSuccessStatusCode();
            using var body = response.Content.ReadAsStream();
            using var output = System.IO.File.Create(target);
            body.CopyTo(output);
        }

        return new FileInfo(target).Length;
    }

    /// <summary>A fresh engine and cache for each download; making the engine is not part of the road measured.</summary>
    [IterationSetup(Target = nameof(ThroughManager))]
    public void FreshEngine()
    {
        _engine = new Engine(new EngineSettings { PersistentDataPath = Path.Combine(_folder, "data" + _run++) });
        _engine.AssetBundles.Settings = new AssetBundleManagerSettings { DownloadRootUrl = Url, RetryDelay = TimeSpan.Zero };
    }

    [Benchmark]
    public BundleDownloadState ThroughManager()
    {
        var engine = _engine!;
        var download = engine.AssetBundles.StartDownload(File);
        download.TransferEnded.GetAwaiter().GetResult();
        for (var i = 0; i < 100 && !download.IsDone; i++)
        {
            engine.Step(1 / 60.0);
        }

        return download.State;
    }
}
