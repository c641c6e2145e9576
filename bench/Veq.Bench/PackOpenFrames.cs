using System.Diagnostics;
using System.Security.Cryptography;
using Stage;
using Stage.App;
using Stage.Content;

namespace Veq.Bench;

/// <summary>
/// The longest engine step while a cached 50 MB / 200 MB pack is checked and opened: the manager's way (the work on a
/// worker, the engine stepping as fast as it can meanwhile) next to the former way, where the frame that took the
/// pack over hashed the whole file and opened it itself (the same calls made inside one step). Each case is run
/// a few times, interleaved; prints the longest step of each run.
/// </summary>
public static class PackOpenFrames
{
    public static void Run()
    {
        var folder = Path.Combine(Path.GetTempPath(), "veq-packframes-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var megabytes in new[] { 50, 200 })
            {
                var cache = Path.Combine(folder, "cache" + megabytes);
                var file = Path.Combine(cache, "big.assetBundle");
                Directory.CreateDirectory(cache);
                var film = new byte[megabytes << 20];
                new Random(megabytes).NextBytes(film);
                var bytes = new ContentPackWriter().AddTemplate("Big", "name: Big\n").AddFile("VideoTextures/Big.mp4", film).ToBytes();
                File.WriteAllBytes(file, bytes);
                File.WriteAllText(file + AssetBundleManager.HashSuffix, Convert.ToHexStringLower(SHA256.HashData(bytes)));
                // The first round is JIT and a cold page cache; it is not shown.
                for (var round = 0; round < 4; round++)
                {
                    var worker = OnWorker(folder, cache);
                    var inStep = InOneStep(folder, file);
                    if (round > 0)
                    {
                        Console.WriteLine($"{megabytes} MB, round {round}: on the worker longest step {worker.Longest:0.00} ms over {worker.Steps} steps "
                            + $"({worker.Total:0} ms to ready); opened inside one step {inStep:0.0} ms");
                    }
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static (double Longest, int Steps, double Total) OnWorker(string folder, string cache)
    {
        var data = Path.Combine(folder, "data-" + Guid.NewGuid().ToString("N"));
        var engine = new Engine(new EngineSettings { PersistentDataPath = data });
        engine.AssetBundles.Settings = new AssetBundleManagerSettings { CacheFolder = cache };
        Unpacked(cache);
        var clock = Stopwatch.StartNew();
        var longest = 0.0;
        var steps = 0;
        var download = engine.AssetBundles.StartDownload("big.assetBundle");
        longest = clock.Elapsed.TotalMilliseconds;
        while (!download.IsDone)
        {
            var start = clock.Elapsed;
            engine.Step(1 / 60.0);
            longest = Math.Max(longest, (clock.Elapsed - start).TotalMilliseconds);
            steps++;
        }

        if (download.State != BundleDownloadState.Finished)
        {
            throw new InvalidOperationException(download.Error);
        }

        engine.Instantiate(download.Pack!.LoadTemplate("Big")!);
        return (longest, steps, clock.Elapsed.TotalMilliseconds);
    }

    private static double InOneStep(string folder, string file)
    {
        var data = Path.Combine(folder, "data-" + Guid.NewGuid().ToString("N"));
        var engine = new Engine(new EngineSettings { PersistentDataPath = data });
        var unpack = Path.Combine(data, "unpacked");
        ContentPack? pack = null;
        engine.AddFrameHook(FramePhase.Input, () =>
        {
            if (pack is null)
            {
                using (var stream = File.OpenRead(file))
                {
                    _ = SHA256.HashData(stream);
                }

                pack = ContentPack.Open(file, engine, null, unpack);
            }
        });
        var clock = Stopwatch.StartNew();
        engine.Step(1 / 60.0);
        engine.Instantiate(pack!.LoadTemplate("Big")!);
        return clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>Each run unpacks afresh, as the first opening after a download does.</summary>
    private static void Unpacked(string cache)
    {
        var unpacked = Path.Combine(cache, ".unpacked");
        if (Directory.Exists(unpacked))
        {
            Directory.Delete(unpacked, recursive: true);
        }
    }
}
