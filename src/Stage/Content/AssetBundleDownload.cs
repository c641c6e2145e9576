using Stage.Routines;

namespace Stage.Content;

/// <summary>
/// One file of the asset-bundle manager in this run. Yield it from a routine to resume once it is no longer in
/// progress, finished or failed. Its state changes on the main thread only (at the start of a frame); the byte
/// counts are updated by the transfer as it goes.
/// </summary>
public sealed class AssetBundleDownload : IAsyncOperation
{
    private readonly TaskCompletionSource _transferEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private long _done;
    private long _total;
    private CacheLock? _hold;

    internal AssetBundleDownload(string file) => File = file;

    /// <summary>The file name relative to the download root, "NAME.assetBundle".</summary>
    public string File { get; }

    public BundleDownloadState State { get; internal set; } = BundleDownloadState.InProgress;

    public bool IsDone => State is BundleDownloadState.Finished or BundleDownloadState.Failed;

    /// <summary>The opened pack once finished; null otherwise.</summary>
    public ContentPack? Pack { get; internal set; }

    /// <summary>What went wrong, once failed.</summary>
    public string? Error { get; internal set; }

    /// <summary>True when the pack came from the cache without a request.</summary>
    public bool FromCache { get; internal set; }

    public DownloadProgress Bytes => new(Interlocked.Read(ref _done), Interlocked.Read(ref _total));

    public float Progress => State == BundleDownloadState.Finished ? 1f : Bytes.Fraction;

    /// <summary>
    /// Completes when the transfer has ended and its outcome waits for the next frame; a headless host steps once
    /// after it to see the outcome.
    /// </summary>
    public Task TransferEnded => _transferEnded.Task;

    internal void Report(long done, long total)
    {
        Interlocked.Exchange(ref _done, done);
        Interlocked.Exchange(ref _total, total);
    }

    /// <summary>
    /// Any thread: keeps the pack's cache lock until the transfer ends, so another process never sees its files half
    /// made and a retry in this run finds the lock free.
    /// </summary>
    internal void Hold(CacheLock held) => Interlocked.Exchange(ref _hold, held)?.Dispose();

    internal bool Holding => Volatile.Read(ref _hold) is not null;

    internal void EndTransfer()
    {
        LetGo();
        _transferEnded.TrySetResult();
    }

    /// <summary>Releases the pack's cache lock, if held.</summary>
    internal void LetGo() => Interlocked.Exchange(ref _hold, null)?.Dispose();
}
