using System.Collections.Concurrent;
using System.Security.Cryptography;
using Stage.Resources;
using Stage.Web;

namespace Stage.Content;

/// <summary>
/// Fetches content packs by file name relative to its download root and keeps them in a cache folder across runs.
/// Each file is requested once per run: a later request gets the same <see cref="AssetBundleDownload"/>. A file that
/// is in the cache with its hash is opened from there without a request (so packs work offline); a damaged cached
/// file is dropped and fetched again. Transfers, hash checks and the opening and unpacking of packs run on background
/// tasks; their outcome is taken over in the frame's input phase, where any failure becomes one error line. Used from
/// the main thread.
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
    private int _unlockedTold;
    private string? _swept;
    private Task _sweeping = Task.CompletedTask;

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
            Sweep();
        }
    }

    /// <summary>Called on the worker as it starts opening a pack; lets tests hold the opening and see its thread.</summary>
    internal Action? OpeningStarted { get; set; }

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

        Sweep();
        var download = new AssetBundleDownload(file);
        _files[file] = download;
        if (PackEntryName.Problem(file) is { } problem)
        {
            Fail(download, $"the file name {problem}");
            return download;
        }

        if (IsCached(file))
        {
            OpenCached(download);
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

    /// <summary>Checks and opens a cached pack on a worker; a damaged one is dropped there and fetched again.</summary>
    private void OpenCached(AssetBundleDownload download)
    {
        var path = CachePath(download.File);
        var limits = _settings.Limits;
        var unpackFolder = UnpackFolder;
        var settings = _settings;
        WhenLocked(download, _ =>
        {
            OpeningStarted?.Invoke();
            string? problem;
            try
            {
                var expected = File.ReadAllText(path + HashSuffix).Trim();
                problem = HashOf(path) == expected ? null : "it does not match its SHA-256";
                if (problem is null)
                {
                    // The whole file matches the hash it was accepted with, so its entries need no second hash.
                    var pack = ContentPack.Open(path, _engine, limits, unpackFolder, wholeFileChecked: true);
                    var size = new FileInfo(path).Length;
                    download.Report(size, size);
                    HandOver(download, () =>
                    {
                        download.Pack = pack;
                        download.FromCache = true;
                        download.State = BundleDownloadState.Finished;
                    });
                    return;
                }
            }
            catch (ContentPackException e)
            {
                problem = e.Problem;
            }
            catch (Exception e) when (IsPassing(e))
            {
                // The disk, not the pack (full, out of handles, refused): the verified pack stays for the next try.
                var reason = e.Message;
                HandOver(download, () => Fail(download, $"the cached pack cannot be read now ({reason})"));
                return;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
            }
            catch (Exception e)
            {
                // Whatever goes wrong on the worker must still reach the frame, or the download would wait for ever.
                problem = $"{e.GetType().Name}: {e.Message}";
            }

            Forget(path, unpackFolder);
            _handOver.Enqueue(() => _engine.Log.Warning($"Cached asset bundle '{download.File}' is damaged ({problem}); fetching it again."));
            if (TryFileUri(settings, download.File, out var uri))
            {
                StartTransfer(download, uri, settings);
            }
            else
            {
                HandOver(download, () => Fail(download, NoRootProblem(settings)));
            }
        });
    }

    private static string HashOf(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 20, FileOptions.SequentialScan);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    private void Fetch(AssetBundleDownload download)
    {
        if (!TryFileUri(_settings, download.File, out var uri))
        {
            Fail(download, NoRootProblem(_settings));
            return;
        }

        StartTransfer(download, uri, _settings);
    }

    private static string NoRootProblem(AssetBundleManagerSettings settings) =>
        settings.DownloadRootUrl is null ? "no download root is set" : "the download root is not an http or https URL";

    /// <summary>
    /// Any thread: once the pack's cache lock is held, takes the pack from the cache if another process fetched it
    /// meanwhile, otherwise fetches it.
    /// </summary>
    private void StartTransfer(AssetBundleDownload download, Uri uri, AssetBundleManagerSettings settings) => WhenLocked(download, taken =>
    {
        if (taken && IsCached(download.File))
        {
            _handOver.Enqueue(() => _engine.Log.Info($"Asset bundle '{download.File}' was fetched by another viewer meanwhile; taking it from the cache."));
            OpenCached(download);
            return;
        }

        Transfer(download, uri, settings);
    });

    /// <summary>
    /// Runs <paramref name="locked"/> on the pool once the download holds its pack's cache lock, told whether it was
    /// taken just now (rather than held from an earlier step of the same download). The wait is outside the transfer
    /// slots, so it never keeps this process's other transfers back.
    /// </summary>
    private void WhenLocked(AssetBundleDownload download, Action<bool> locked)
    {
        var lockFile = CacheLock.PathFor(CacheFolder, download.File);
        var swept = Volatile.Read(ref _sweeping);
        _ = Task.Run(async () =>
        {
            try
            {
                var taken = !download.Holding;
                if (taken)
                {
                    // The sweep at start holds locks too, briefly; that is no other viewer.
                    await swept.ConfigureAwait(false);
                    var folder = Path.GetDirectoryName(CachePath(download.File))!;
                    var patience = _settings.LockPatience;
                    var held = await CacheLock.TakeAsync(lockFile, patience, () => PartBytes(folder), () =>
                        _handOver.Enqueue(() => _engine.Log.Info($"Asset bundle '{download.File}' is in use by another viewer; waiting for it."))).ConfigureAwait(false);
                    if (held is null)
                    {
                        HandOver(download, () => Fail(download, $"another viewer holds it and its downloads have not moved for {patience.TotalSeconds:0.#} s"));
                        return;
                    }

                    if (!held.IsHeld && Interlocked.Exchange(ref _unlockedTold, 1) == 0)
                    {
                        _handOver.Enqueue(() => _engine.Log.Warning($"The asset bundle cache '{CacheFolder}' takes no lock files; other viewers on this data folder may get in the way of its downloads."));
                    }

                    download.Hold(held);
                }

                locked(taken);
            }
            catch (Exception e)
            {
                // Whatever goes wrong here must still reach the frame, or the download would wait for ever.
                HandOver(download, () => Fail(download, $"{e.GetType().Name}: {e.Message}"));
            }
        });
    }

    /// <summary>What the part files beside a pack hold: it grows while any viewer's download there makes progress.</summary>
    private static long PartBytes(string folder)
    {
        try
        {
            return new DirectoryInfo(folder).EnumerateFiles("*.part").Sum(f => f.Length);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    /// <summary>Any thread, with the pack's lock held: the transfer and the opening of what it brought both run in the background.</summary>
    private void Transfer(AssetBundleDownload download, Uri uri, AssetBundleManagerSettings settings)
    {
        var path = CachePath(download.File);
        var unpackFolder = UnpackFolder;
        var transfer = new PackTransfer(uri, path, settings, download, unpackFolder);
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

            if (error is not null)
            {
                HandOver(download, () => Fail(download, error));
                return;
            }

            OpeningStarted?.Invoke();
            ContentPack pack;
            try
            {
                pack = ContentPack.Open(path, _engine, settings.Limits, unpackFolder, wholeFileChecked: true, transfer.Unpacked);
            }
            catch (ContentPackException e)
            {
                // A pack that cannot be used must not be offered from the cache next time.
                Forget(path, unpackFolder);
                HandOver(download, () => Unusable(download, e.Problem));
                return;
            }
            catch (Exception e) when (IsPassing(e))
            {
                // The pack is verified; only the disk failed. Keep it: the next try opens it from the cache.
                var reason = e.Message;
                HandOver(download, () => Unusable(download, reason));
                return;
            }
            catch (Exception e)
            {
                Forget(path, unpackFolder);
                HandOver(download, () => Unusable(download, $"{e.GetType().Name}: {e.Message}"));
                return;
            }
            finally
            {
                // Taken over as the unpacked folder, or not needed (the pack was unpacked before, or is unusable).
                transfer.Unpacked?.Discard();
            }

            HandOver(download, () =>
            {
                download.Pack = pack;
                download.State = BundleDownloadState.Finished;
                _engine.Log.Info($"Asset bundle '{download.File}' downloaded ({download.Bytes.BytesTotal} bytes).");
            });
        });
    }

    /// <summary>Queues what the next frame applies, then lets waiters know the outcome is there.</summary>
    private void HandOver(AssetBundleDownload download, Action apply)
    {
        // The lock goes first: a retry the frame starts on this result must find the pack free.
        download.LetGo();
        _handOver.Enqueue(apply);
        download.EndTransfer();
    }

    private void Unusable(AssetBundleDownload download, string problem)
    {
        download.State = BundleDownloadState.Failed;
        download.Error = problem;
        _engine.Log.Error($"Asset bundle '{download.File}' was downloaded but cannot be used: {problem}.");
    }

    private static bool TryFileUri(AssetBundleManagerSettings settings, string file, out Uri uri)
    {
        uri = null!;
        var root = settings.DownloadRootUrl;
        if (root is null || !WebTransfer.TryParse(root.EndsWith('/') ? root : root + "/", out var baseUri))
        {
            return false;
        }

        uri = new Uri(baseUri, string.Join('/', file.Split('/').Select(Uri.EscapeDataString)));
        return true;
    }

    private void Fail(AssetBundleDownload download, string problem)
    {
        download.State = BundleDownloadState.Failed;
        download.Error = problem;
        download.EndTransfer();
        _engine.Log.Error($"Asset bundle '{ResourcePath.Printable(download.File)}' could not be downloaded: {problem}.");
    }

    /// <summary>An error of the disk or the system rather than of the pack: a missing file is the pack's own loss.</summary>
    private static bool IsPassing(Exception e) =>
        e is UnauthorizedAccessException || (e is IOException && e is not FileNotFoundException and not DirectoryNotFoundException and not EndOfStreamException);

    /// <summary>A pack that cannot be used leaves the cache whole: its hash first, then the file and what was unpacked of it.</summary>
    private static void Forget(string path, string unpackFolder)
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

        ContentPack.ForgetUnpacked(unpackFolder, Path.GetFileName(path));
    }

    /// <summary>Once per cache folder, in the background: what processes that ended left half made there.</summary>
    private void Sweep()
    {
        var folder = CacheFolder;
        if (_swept == folder)
        {
            return;
        }

        _swept = folder;
        _sweeping = Task.Run(() =>
        {
            try
            {
                var removed = CacheSweep.Run(folder);
                if (removed > 0)
                {
                    _handOver.Enqueue(() => _engine.Log.Info($"Removed {removed} leftovers of earlier runs from the asset bundle cache."));
                }
            }
            catch (Exception e)
            {
                // Downloads wait for the sweep, so it must end whatever happens; the leftovers only take room.
                _handOver.Enqueue(() => _engine.Log.Warning($"The asset bundle cache could not be swept ({e.GetType().Name}: {e.Message})."));
            }
        });
    }

    private void TakeOver()
    {
        while (_handOver.TryDequeue(out var step))
        {
            step();
        }
    }
}
