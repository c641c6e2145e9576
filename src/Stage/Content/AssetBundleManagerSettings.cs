namespace Stage.Content;

/// <summary>How the asset-bundle download manager fetches and keeps packs.</summary>
public sealed record AssetBundleManagerSettings
{
    /// <summary>Base URL the file names are relative to ("http://127.0.0.1:5000/AssetBundles/"); null until the app sets it.</summary>
    public string? DownloadRootUrl { get; init; }

    /// <summary>Where finished packs are kept across runs; null for "AssetBundles" in the persistent data folder.</summary>
    public string? CacheFolder { get; init; }

    /// <summary>Limit for one request, connection to last byte.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(100);

    /// <summary>Further attempts after a failed one (server error, lost connection, cut body, wrong hash).</summary>
    public int Retries { get; init; } = 3;

    /// <summary>
    /// Wait before the first retry; each further retry waits four times as long, up to <see cref="MaxRetryDelay"/>.
    /// Small, because a cut connection is mostly back at once and a resume only fetches the rest.
    /// </summary>
    public TimeSpan RetryDelay { get; init; } = TimeSpan.FromMilliseconds(50);

    /// <summary>The longest wait between two attempts.</summary>
    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromSeconds(5);

    public int MaxConcurrentDownloads { get; init; } = 2;

    /// <summary>How long a pack another viewer holds is waited for while that viewer's download makes no progress.</summary>
    public TimeSpan LockPatience { get; init; } = TimeSpan.FromMinutes(2);

    /// <summary>A larger pack is refused before it is downloaded.</summary>
    public long MaxPackBytes { get; init; } = 1L << 30;

    public ContentPackLimits Limits { get; init; } = ContentPackLimits.Default;

    /// <summary>
    /// When set, a pack (or film) is taken only when the signed content catalogue lists it with its hash; the app
    /// always sets one. Null takes whatever hash the server gives beside the file.
    /// </summary>
    public CatalogueCheck? Catalogue { get; init; }
}
