using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Stage.App;
using Stage.Ar;
using Stage.Ar.Vision;
using Stage.Content;
using Stage.Hosting;
using Stage.Render;
using Veq.Shell;
using Veq.Tracking.Pieces.Soplin;

namespace Veq.Bench;

/// <summary>
/// The scan of a piece whose pack is already in the cache, up to its content shown: the Soplin piece scene is
/// loaded, its handler's fetch takes the 5 MB pack from the cache (hash checked, opened, template instantiated,
/// init), then the target is found and the content shows. The baseline is the same engine and scene without the
/// piece, so the difference is the piece's own work.
/// </summary>
[MemoryDiagnoser]
public class CachedScanBench
{
    private const string Flag = "Soplin Downloaded";

    private const string PieceScene = """
        - name: Soplin
          components:
            - {type: ImageTarget, TargetName: Soplin}
            - {type: OnTrack_Soplin, prefsValue: Soplin Downloaded, assetBundle: soplin, asset: Soplin}
        """;

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "veq-cachedscan-" + Environment.ProcessId);

    private string Data => Path.Combine(_folder, "data");

    private string Dataset => Path.Combine(_folder, "dataset");

    [GlobalSetup]
    public void Setup()
    {
        var cache = Path.Combine(Data, "AssetBundles");
        Directory.CreateDirectory(cache);
        new TargetDatasetWriter().Add("Soplin", 2f, Png(40, 30)).Write(Dataset, VeqSettings.Current.Dataset);

        // The shipped piece with a 5 MB film beside it, stored as a film is (not compressed).
        var piece = Path.Combine(Repo.Root, "content", "pieces", "soplin");
        var writer = new ContentPackWriter();
        foreach (var file in Directory.EnumerateFiles(piece, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(piece, file).Replace('\\', '/');
            if (name.StartsWith("templates/", StringComparison.Ordinal))
            {
                writer.AddTemplate(Path.GetFileNameWithoutExtension(name), File.ReadAllText(file));
            }
            else
            {
                writer.AddFile(name, File.ReadAllBytes(file));
            }
        }

        var film = new byte[5 << 20];
        new Random(8).NextBytes(film);
        writer.AddFile("VideoTextures/Soplin.mp4", film);
        var bytes = writer.ToBytes();
        File.WriteAllBytes(Path.Combine(cache, "soplin.assetBundle"), bytes);
        File.WriteAllText(Path.Combine(cache, "soplin.assetBundle.sha256"), Convert.ToHexStringLower(SHA256.HashData(bytes)));

        Main.internetActive = false;
        VeqSettings.Use(new VeqSettings { ContentUrl = "http://127.0.0.1:1", PieceTitles = ["Soplin"] });
        if (!ScanCachedPiece())
        {
            throw new InvalidOperationException("the cached piece was not shown");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public bool SceneWithoutPiece()
    {
        using var host = NewHost(out var tracker);
        host.LoadScene("Street", "- name: Soplin\n  components:\n    - {type: ImageTarget, TargetName: Soplin}\n");
        tracker.Simulated!.Set("Soplin", TrackingStatus.Tracked);
        host.Step();
        return host.Engine.Find("Soplin") is not null;
    }

    [Benchmark]
    public bool ScanCachedPiece()
    {
        using var host = NewHost(out var tracker);
        host.Engine.Prefs.SetString(Flag, "Yes");
        host.LoadScene("VEQ_Soplin_Scene", PieceScene);
        var handler = host.Engine.Find("Soplin")!.GetComponent<OnTrack_Soplin>()!;
        for (var i = 0; i < 100 && !handler.allowTracking; i++)
        {
            host.Step();

            // The pack is checked and opened on a worker; the manual clock does not wait for it by itself.
            if (host.Engine.AssetBundles.GetState("soplin.assetBundle") == BundleDownloadState.InProgress)
            {
                host.Engine.AssetBundles.StartDownload("soplin.assetBundle").TransferEnded.GetAwaiter().GetResult();
            }
        }

        tracker.Simulated!.Set("Soplin", TrackingStatus.Tracked);
        host.Step();
        var renderers = host.Engine.Find("Soplin")!.GetComponentsInChildren<Renderer>();
        return handler.allowTracking && renderers.Length > 0 && renderers.All(r => r.Enabled);
    }

    private HeadlessHost NewHost(out TrackerManager tracker)
    {
        var host = new HeadlessHost(new EngineSettings
        {
            PersistentDataPath = Data,
            ResourcesPath = Path.Combine(AppContext.BaseDirectory, "content", "resources"),
        });
        host.Engine.Kinds.RegisterAssembly(typeof(ImageTarget).Assembly);
        host.Engine.Kinds.RegisterAssembly(typeof(Main).Assembly);
        Veq.Rendering.ContentShaders.Register(host.Engine);
        tracker = TrackerManager.Install(host.Engine, new ArSettings { DatasetFiles = VeqSettings.Current.Dataset, DatasetFolder = Dataset });
        return host;
    }

    private static byte[] Png(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            rgba[i] = (byte)(i % 251);
            rgba[i + 1] = (byte)(i * 7 % 253);
            rgba[i + 3] = 255;
        }

        return PngWriter.Encode(w, h, rgba);
    }
}
