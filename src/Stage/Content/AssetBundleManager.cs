using System.Collections.Concurrent;
using System.Security.Cryptography;
using Stage.Resources;
using Stage.Web;

namespace Stage.Content;

/// <summary>
/// Fetches content packs by file name relative to its download root and keeps them in a cache folder across runs.
/// Each file is requested once per run: a later request gets the same <see cref="AssetBundleDownload"/>. A file that
/// is in the cache with its hash is opened from there without a request (so packs work offline); a damaged cached
/// file is dropped and fetched again. Transfers run on background tasks; their outcome is taken over at the start of
/// a frame, where the pack is opened and any failure becomes one error line. Used from the main thread.
/// </summary>
public sealed class AssetBundleManager
{
    /// <summary>Beside each pack, on the server and in the cache: its SHA-256 as hex.</summary>
    public const string HashSuffix = ".sha256";

    private readonly Engine _engine;
    private readonly Dictionary<string, AssetBundleDownload> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Action> _handOver = new();
    private readonly DownloadSlots _slots;
    private AssetBundleManagerSettings _settings = new();

    internal AssetBundleManager(Engine engine)
    {
        _engine = engine;
        _slots = new DownloadSlots(_settings.MaxConcurrentDownloads);
        engine.AddFrameHook(FramePhase.Input, TakeOver);
    }

    /// <summary>The settings for downloads started from now on.</summary>
    public AssetBundleManagerSettings Settings
    {
        get => _settings;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            _slots.Limit = value.MaxConcurrentDownloads;
            _settings = value;
        }
    }

    /// <summary>The cache folder in use.</summary>
    public string CacheFolder => _settings.CacheFolder ?? Path.Combine(_engine.Application.PersistentDataPath, "AssetBundles");

    /// <summary>
    /// Starts fetching a file unless this run has asked for it already; returns its download. A file whose earlier
    /// download failed is tried again, so the next opening of a piece can still get its pack.
    /// </summary>
    public AssetBundleDownload StartDownload(string file)
    {
        ArgumentNullException.ThrowIfNull(file);
        if (_files.TryGetValue(file, out var known) && known.State != BundleDownloadState.Failed)
        {
            return known;
        }

        var download = new AssetBundleDownload(file);
        _files[file] = download;
        if (PackEntryName.Problem(file) is { } problem)
        {
            Fail(download, $"the file name {problem}");
            return download;
        }

        if (IsCached(file) && OpenCached(download))
        {
            return download;
        }

        Fetch(download);
        return download;
    }

    /// <summary>For a routine to yield: the file's download, started if this run has not asked for it yet.</summary>
    public AssetBundleDownload WaitForFile(string file) => StartDownload(file);

    /// <summary>The file's opened pack once its download finished in this run; null otherwise.</summary>
    public ContentPack? GetFinishedFile(string file) =>
        file is not null && _files.TryGetValue(file, out var d) && d.State == BundleDownloadState.Finished ? d.Pack : null;

    public BundleDownloadState GetState(string file) =>
        file is not null && _files.TryGetValue(file, out var d) ? d.State : BundleDownloadState.NotRequested;

    /// <summary>Bytes received and expected; for a pack taken from the cache both are its size.</summary>
    public DownloadProgress GetProgress(string file) =>
        file is not null && _files.TryGetValue(file, out var d) ? d.Bytes : default;

    /// <summary>True when a finished pack of that name is in the cache (it is checked again when opened).</summary>
    public bool IsCached(string file)
    {
        if (file is null || PackEntryName.Problem(file) is not null)
        {
            return false;
        }

        var path = CachePath(file);
        return File.Exists(path) && File.Exists(path + HashSuffix);
    }

    private string CachePath(string file) => Path.Combine(CacheFolder, file.Replace('/', Path.DirectorySeparatorChar));

    private string UnpackFolder => Path.Combine(CacheFolder, ".unpacked");

    private bool OpenCached(AssetBundleDownload download)
    {
        var path = CachePath(download.File);
        string? problem;
        try
        {
            var expected = File.ReadAllText(path + HashSuffix).Trim();
            using (var stream = File.OpenRead(path))
            {
                problem = Convert.ToHexStringLower(SHA256.HashData(stream)) == expected ? null : "it does not match its SHA-256";
            }

            if (problem is null)
            {
                download.Pack = ContentPack.Open(path, _engine, _settings.Limits, UnpackFolder);
                var size = new FileInfo(path).Length;
                download.Report(size, size);
                download.FromCache = true;
                download.State = BundleDownloadState.Finished;
                download.EndTransfer();
                return true;
            }
        }
        catch (ContentPackException e)
        {
            problem = e.Problem;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
        }

        _engine.Log.Warning($"Cached asset bundle '{download.File}' is damaged ({problem}); fetching it again.");
        Forget(path);
        return false;
    }

    private void Fetch(AssetBundleDownload download)
    {
        if (!TryFileUri(download.File, out var uri))
        {
            Fail(download, _settings.DownloadRootUrl is null ? "no download root is set" : "the download root is not an http or https URL");
            return;
        }

        var transfer = new PackTransfer(uri, CachePath(download.File), _settings, download);
        _slots.Run(async () =>
        {
            string? error;
            try
            {
                error = await transfer.RunAsync(CancellationToken.None).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Whatever happens on the transfer's side must still reach the frame as an outcome.
                error = $"{e.GetType().Name}: {e.Message}";
            }

            _handOver.Enqueue(() => Finish(download, error));
            download.EndTransfer();
        });
    }

    private bool TryFileUri(string file, out Uri uri)
    {
        uri = null!;
        var root = _settings.DownloadRootUrl;
        if (root is null || !WebTransfer.TryParse(root.EndsWith('/') ? root : root + "/", out var baseUri))
        {
            return false;
        }

        uri = new Uri(baseUri, string.Join('/', file.Split('/').Select(Uri.EscapeDataString)));
        return true;
    }

    /// <summary>On the main thread: opens what a transfer put in the cache, or reports why there is nothing.</summary>
    private void Finish(AssetBundleDownload download, string? error)
    {
        if (error is not null)
        {
            Fail(download, error);
            return;
        }

        var path = CachePath(download.File);
        try
        {
            download.Pack = ContentPack.Open(path, _engine, _settings.Limits, UnpackFolder);
        }
        catch (ContentPackException e)
        {
            // A pack that cannot be used must not be offered from the cache next time.
            Forget(path);
            download.State = BundleDownloadState.Failed;
            download.Error = e.Problem;
            _engine.Log.Error($"Asset bundle '{download.File}' was downloaded but cannot be used: {e.Problem}.");
            return;
        }

        download.State = BundleDownloadState.Finished;
        _engine.Log.Info($"Asset bundle '{download.File}' downloaded ({download.Bytes.BytesTotal} bytes).");
    }

    private void Fail(AssetBundleDownload download, string problem)
    {
        download.State = BundleDownloadState.Failed;
        download.Error = problem;
        download.EndTransfer();
        _engine.Log.Error($"Asset bundle '{ResourcePath.Printable(download.File)}' could not be downloaded: {problem}.");
    }

    private static void Forget(string path)
    {
        try
        {
            File.Delete(path + HashSuffix);
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Without its hash file the pack is not taken from the cache anyway.
        }
    }

    private void TakeOver()
    {
        while (_handOver.TryDequeue(out var step))
        {
            step();
        }
    }
}
