using Stage.Routines;

namespace Stage.Web;

/// <summary>
/// A GET in flight. Yield it from a routine to resume once it is done. The transfer runs on the thread pool; the
/// result is published in one step, so once <see cref="IsDone"/> reads true every other property is final and
/// consistent. Until then they read as "no answer yet" (status 0, empty body, no error). Disposing it aborts a
/// request still running.
/// </summary>
public sealed class WebRequestOperation : IAsyncOperation, IDisposable
{
    private readonly CancellationTokenSource _abort = new();
    private readonly TaskCompletionSource<WebResult> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private WebResult? _result;
    private long _received;
    private long _expected = -1;

    internal WebRequestOperation(string url) => Url = url;

    public string Url { get; }

    /// <summary>The outcome, or null while the request runs.</summary>
    public WebResult? Result => Volatile.Read(ref _result);

    public bool IsDone => Result is not null;

    /// <summary>Share of the body received, when the server told its length; 1 once done.</summary>
    public float Progress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }

            var expected = Interlocked.Read(ref _expected);
            return expected <= 0 ? 0f : (float)Math.Clamp(Interlocked.Read(ref _received) / (double)expected, 0, 1);
        }
    }

    /// <summary>Completes with the result, for code that awaits rather than polls.</summary>
    public Task<WebResult> Completion => _completion.Task;

    public WebResultKind? Kind => Result?.Kind;

    /// <summary>The HTTP status; 0 while running and when no answer arrived.</summary>
    public int StatusCode => Result?.StatusCode ?? 0;

    /// <summary>Null while running and on success; otherwise what went wrong.</summary>
    public string? Error => Result?.Error;

    /// <inheritdoc cref="WebResult.IsNetworkError"/>
    public bool IsNetworkError => Result?.IsNetworkError ?? false;

    /// <inheritdoc cref="WebResult.IsHttpError"/>
    public bool IsHttpError => Result?.IsHttpError ?? false;

    public byte[] Bytes => Result?.Bytes ?? Array.Empty<byte>();

    public string Text => Result?.Text ?? string.Empty;

    public IReadOnlyDictionary<string, string> Headers => Result?.Headers ?? EmptyHeaders.Instance;

    /// <summary>Stops the request; it is done at once with <see cref="WebResultKind.Aborted"/>. No effect once done.</summary>
    public void Abort()
    {
        if (Complete(WebResult.Failure(WebResultKind.Aborted, "Request aborted")))
        {
            _abort.Cancel();
        }
    }

    public void Dispose()
    {
        Abort();
        _abort.Dispose();
    }

    internal void Start(Uri uri, RequestOptions options) =>
        _ = Task.Run(async () => Complete(await WebTransfer.RunAsync(uri, options, this, _abort.Token).ConfigureAwait(false)));

    /// <summary>Publishes the result; the first one wins (a completion racing an abort).</summary>
    internal bool Complete(WebResult result)
    {
        if (Interlocked.CompareExchange(ref _result, result, null) is not null)
        {
            return false;
        }

        _completion.TrySetResult(result);
        return true;
    }

    internal void ReportExpected(long length) => Interlocked.Exchange(ref _expected, length);

    internal void ReportReceived(long bytes) => Interlocked.Exchange(ref _received, bytes);
}
