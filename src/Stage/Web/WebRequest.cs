namespace Stage.Web;

/// <summary>
/// An HTTP GET. Build one with <see cref="Get"/>, adjust its settings, then <see cref="Send"/> it and yield the
/// operation from a routine, or call <see cref="SendBlocking"/>. Only absolute http and https URLs are fetched;
/// anything else, like every failure, ends as a result that says so, never as an exception.
/// </summary>
public sealed class WebRequest
{
    /// <summary>The same as HttpClient's own default.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(100);

    public const long DefaultMaxBodyBytes = 64L * 1024 * 1024;

    private long _maxBodyBytes = DefaultMaxBodyBytes;

    private WebRequest(string url) => Url = url ?? string.Empty;

    public string Url { get; }

    /// <summary>Limit for the whole request, connection to last byte; zero or infinite for none.</summary>
    public TimeSpan Timeout { get; set; } = DefaultTimeout;

    /// <summary>A larger body ends the request as <see cref="WebResultKind.BodyTooLarge"/>.</summary>
    public long MaxBodyBytes
    {
        get => _maxBodyBytes;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxBodyBytes = Math.Min(value, Array.MaxLength);
        }
    }

    /// <summary>Answer an authentication challenge with the operating system's default credentials.</summary>
    public bool UseDefaultCredentials { get; set; }

    public static WebRequest Get(string url) => new(url);

    /// <summary>
    /// A blocking GET with the operating system's default credentials, for quick reachability checks. Blocks the
    /// caller for up to <paramref name="timeout"/> (and never throws).
    /// </summary>
    public static WebResult GetBlocking(string url, TimeSpan timeout) =>
        new WebRequest(url) { Timeout = timeout, UseDefaultCredentials = true }.SendBlocking();

    /// <summary>Starts the transfer on the thread pool and returns at once.</summary>
    public WebRequestOperation Send()
    {
        var op = new WebRequestOperation(Url);
        if (!WebTransfer.TryParse(Url, out var uri))
        {
            op.Complete(WebTransfer.InvalidUrl());
            return op;
        }

        op.Start(uri, Options());
        return op;
    }

    /// <summary>Runs the transfer and waits for its result on the calling thread.</summary>
    public WebResult SendBlocking()
    {
        if (!WebTransfer.TryParse(Url, out var uri))
        {
            return WebTransfer.InvalidUrl();
        }

        var options = Options();

        // On the pool, so a synchronization context on the caller cannot deadlock the wait.
        return Task.Run(() => WebTransfer.RunAsync(uri, options, null, CancellationToken.None)).GetAwaiter().GetResult();
    }

    private RequestOptions Options() => new(Timeout, _maxBodyBytes, UseDefaultCredentials);
}
