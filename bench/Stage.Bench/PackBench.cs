using BenchmarkDotNet.Attributes;
using Stage.App;
using Stage.Content;

namespace Stage.Bench;

/// <summary>
/// A piece shown from the cache: a 5 MB pack already in the download cache is verified against its hash, opened
/// (every entry checked against the manifest) and its template instantiated, in a fresh engine each time.
/// </summary>
[MemoryDiagnoser]
public class PackBench
{
    private const string File = "Piece.assetBundle";

    private readonly string _data = Path.Combine(Path.GetTempPath(), "stage-packbench-" + Environment.ProcessId);

    [GlobalSetup]
    public void Setup()
    {
        var noise = new byte[5 << 20];
        new Random(3).NextBytes(noise);
        var writer = new ContentPackWriter()
            .AddTemplate("Piece", "name: Piece\nchildren:\n  - name: Mural\n    components:\n      - type: MeshRenderer\n")
            .AddFile("Films/Loop.mp4", noise);
        var cache = Path.Combine(_data, "AssetBundles");
        Directory.CreateDirectory(cache);
        var bytes = writer.ToBytes();
        System.IO.File.WriteAllBytes(Path.Combine(cache, File), bytes);
        System.IO.File.WriteAllText(Path.Combine(cache, File + AssetBundleManager.HashSuffix), Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)));
        if (OpenAndShow() != "Piece(Clone)")
        {
            throw new InvalidOperationException("the cached pack did not open");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_data, recursive: true);

    /// <summary>The engine alone, to tell its creation apart from the pack's work.</summary>
    [Benchmark(Baseline = true)]
    public Engine NewEngine() => new(new EngineSettings { PersistentDataPath = _data });

    [Benchmark]
    public string OpenAndShow()
    {
        var engine = new Engine(new EngineSettings { PersistentDataPath = _data });
        var pack = engine.AssetBundles.WaitForFile(File).Pack ?? throw new InvalidOperationException("no pack");
        return engine.Instantiate(pack.LoadTemplate("Piece")!).Name;
    }
}
