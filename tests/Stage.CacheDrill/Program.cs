using System.Diagnostics;
using Stage.App;
using Stage.Content;
using Stage.Hosting;
using Stage.Logging;

// A stand-in for a viewer in the cache tests, run as a process of its own: fetches packs into a data folder one
// after the other, as the menu's batch does, printing the log as it goes and then one line per pack
// ("pack FILE STATE network|cache"). Exit code 0 when every pack finished.
if (args.Length < 3)
{
    Console.Error.WriteLine("usage: Stage.CacheDrill DATA_FOLDER DOWNLOAD_ROOT_URL FILE...");
    return 2;
}

using var host = new HeadlessHost(new EngineSettings { PersistentDataPath = args[0], LogSinks = [new ConsoleLogSink()] });
host.Engine.AssetBundles.Settings = new AssetBundleManagerSettings
{
    DownloadRootUrl = args[1],
    RetryDelay = TimeSpan.Zero,
    RequestTimeout = TimeSpan.FromSeconds(30),
};

// A guard against a hung drill, not a measure.
var limit = Stopwatch.StartNew();
var downloads = new List<AssetBundleDownload>();
foreach (var file in args[2..])
{
    var download = host.Engine.AssetBundles.StartDownload(file);
    downloads.Add(download);
    while (!download.IsDone)
    {
        if (limit.Elapsed > TimeSpan.FromMinutes(2))
        {
            Console.Error.WriteLine($"{file} did not finish in time");
            return 3;
        }

        download.TransferEnded.Wait(TimeSpan.FromMilliseconds(20));
        host.Step();
    }
}

foreach (var d in downloads)
{
    Console.WriteLine($"pack {d.File} {d.State} {(d.FromCache ? "cache" : "network")}");
}

return downloads.TrueForAll(d => d.State == BundleDownloadState.Finished) ? 0 : 1;
