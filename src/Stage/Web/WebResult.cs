using System.Text;

namespace Stage.Web;

/// <summary>
/// The outcome of one web request, immutable. <see cref="IsNetworkError"/> means the server was not reached (or its
/// answer was cut off); <see cref="IsHttpError"/> means it answered with a status outside 2xx. <see cref="Error"/>
/// is null exactly on success.
/// </summary>
public sealed class WebResult
{
    private string? _text;

    internal WebResult(WebResultKind kind, int statusCode, byte[]? body, IReadOnlyDictionary<string, string>? headers, string? error)
    {
        Kind = kind;
        StatusCode = statusCode;
        Bytes = body ?? Array.Empty<byte>();
        Headers = headers ?? EmptyHeaders.Instance;
        Error = error;
    }

    public WebResultKind Kind { get; }

    /// <summary>The HTTP status the server sent; 0 when no answer arrived.</summary>
    public int StatusCode { get; }

    /// <summary>The response body; empty on failures other than <see cref="WebResultKind.HttpError"/>.</summary>
    public byte[] Bytes { get; }

    /// <summary>Response and content headers by name (case-insensitive); repeated headers joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>A short description of what went wrong, or null on success. Never contains the URL.</summary>
    public string? Error { get; }

    public bool IsSuccess => Kind == WebResultKind.Success;

    /// <summary>The server was not reached or did not answer in full: bad URL, DNS, refused, lost, time-out, abort.</summary>
    public bool IsNetworkError => Kind is WebResultKind.NetworkError or WebResultKind.TimedOut or WebResultKind.Aborted or WebResultKind.InvalidUrl;

    /// <summary>The server answered with a status outside 2xx.</summary>
    public bool IsHttpError => Kind == WebResultKind.HttpError;

    /// <summary>The body decoded as UTF-8 (a leading byte-order mark is skipped).</summary>
    public string Text => _text ??= DecodeUtf8(Bytes);

    public string? GetHeader(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    internal static WebResult Failure(WebResultKind kind, string error, int statusCode = 0) =>
        new(kind, statusCode, null, null, error);

    private static string DecodeUtf8(byte[] bytes)
    {
        var preamble = Encoding.UTF8.Preamble;
        var span = bytes.AsSpan();
        if (span.StartsWith(preamble))
        {
            span = span[preamble.Length..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
