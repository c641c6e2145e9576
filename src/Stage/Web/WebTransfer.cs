/*
 * Carries out one HTTP GET and reports how it ended as a WebResult. Callers pass the URL text
 * through TryParse first and answer with InvalidUrl when it is refused. RunAsync then sends the
 * request through a shared client, collects the headers and has ReadBodyAsync read the body under
 * the size limit. The caller's abort and a deadline are linked into one token, and the catch
 * clauses tell which of them ended the request. Nothing is kept here between calls; progress goes
 * to the operation passed in, if there is one.
 */
using System.Buffers;
using System.Net.Http.Headers;

namespace Stage.Web;

/// <summary>One GET from start to a <see cref="WebResult"/>; never throws.</summary>
internal static class WebTransfer
{
    private const int ChunkSize = 81920;

    // CancellationTokenSource takes at most about 24 days.
    private static readonly TimeSpan LongestTimeout = TimeSpan.FromDays(24);

    public static bool TryParse(string url, out Uri uri)
    {
        if (Uri.TryCreate(url, UriKind.Absolute, out var parsed)
            && (parsed.Scheme == Uri.UriSchemeHttp || parsed.Scheme == Uri.UriSchemeHttps)
            && !string.IsNullOrEmpty(parsed.Host))
        {
            uri = parsed;
            return true;
        }

        uri = null!;
        return false;
    }

    public static WebResult InvalidUrl() =>
        WebResult.Failure(WebResultKind.InvalidUrl, "Invalid URL: only absolute http and https URLs are supported");

    public static async Task<WebResult> RunAsync(Uri uri, RequestOptions options, WebRequestOperation? progress, CancellationToken abort)
    {
        using var deadline = new CancellationTokenSource();
        // Zero or a negative span, such as the infinite one (-1 ms), sets no deadline; 30 days is
        // cut to 24. An exception here would reach the caller, as the try starts further down.
        if (options.Timeout > TimeSpan.Zero)
        {
            deadline.CancelAfter(options.Timeout < LongestTimeout ? options.Timeout : LongestTimeout);
        }

        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, deadline.Token);
        var ct = linked.Token;
        // Stays 0 until the headers arrive, so a failure while reading the body still carries the
        // server's status.
        var status = 0;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, uri);
            // Returns once the headers are in, so the length can be checked before the body is
            // read.
            using var response = await WebClients.For(options.UseDefaultCredentials)
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct)
                .ConfigureAwait(false);
            status = (int)response.StatusCode;
            var headers = CollectHeaders(response);
            var length = response.Content.Headers.ContentLength;
            // False when no length was declared; ReadBodyAsync then enforces the limit as bytes
            // arrive.
            if (length > options.MaxBodyBytes)
            {
                return TooLarge(status, headers, options.MaxBodyBytes);
            }

            progress?.ReportExpected(length ?? -1);
            var body = await ReadBodyAsync(response.Content, length, options.MaxBodyBytes, progress, ct).ConfigureAwait(false);
            if (body is null)
            {
                return TooLarge(status, headers, options.MaxBodyBytes);
            }

            if (response.IsSuccessStatusCode)
            {
                return new WebResult(WebResultKind.Success, status, body, headers, null);
            }

            var v = response.Version;
            // TrimEnd drops the space left by a missing reason phrase, giving "HTTP/1.1 599".
            var error = $"HTTP/{v.Major}.{v.Minor} {status} {Truncate(response.ReasonPhrase)}".TrimEnd();
            return new WebResult(WebResultKind.HttpError, status, body, headers, error);
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            // The filter tests abort first, so a request both aborted and past its deadline counts
            // as aborted.
            return WebResult.Failure(WebResultKind.Aborted, "Request aborted", status);
        }
        catch (OperationCanceledException)
        {
            // Our deadline, or the handler's connect time-out.
            return WebResult.Failure(WebResultKind.TimedOut, "Request timed out", status);
        }
        catch (HttpRequestException e)
        {
            return WebResult.Failure(WebResultKind.NetworkError, Describe(e), status);
        }
        catch (IOException)
        {
            return WebResult.Failure(WebResultKind.NetworkError, "Connection lost while receiving the response", status);
        }
        catch (Exception e)
        {
            return WebResult.Failure(WebResultKind.NetworkError, $"Request failed: {e.GetType().Name}", status);
        }
    }

    /// <summary>The whole body, or null when it grows past the limit.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContent content, long? length, long max, WebRequestOperation? progress, CancellationToken ct)
    {
        var stream = await content.ReadAsStreamAsync(ct).ConfigureAwait(false);
        await using (stream.ConfigureAwait(false))
        {
            // The cast cannot overflow: RunAsync has refused lengths above the limit, which
            // WebRequest caps at Array.MaxLength.
            using var buffer = new MemoryStream(length is > 0 ? (int)length.Value : 0);
            var chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
            try
            {
                while (true)
                {
                    var n = await stream.ReadAsync(chunk.AsMemory(), ct).ConfigureAwait(false);
                    if (n == 0)
                    {
                        break;
                    }

                    // Checked before writing: with a limit of 100 and 90 bytes stored, 10 more fit
                    // but 11 return null.
                    if (buffer.Length + n > max)
                    {
                        return null;
                    }

                    buffer.Write(chunk, 0, n);
                    progress?.ReportReceived(buffer.Length);
                }
            }
            finally
            {
                // Also reached when the limit, a cancellation or a failed read ends the loop
                // early.
                ArrayPool<byte>.Shared.Return(chunk);
            }

            // A body that exactly fills the array, as when the declared length was right, is
            // handed out uncopied; otherwise ToArray trims the unused tail.
            return buffer.TryGetBuffer(out var seg) && seg.Offset == 0 && seg.Count == seg.Array!.Length
                ? seg.Array
                : buffer.ToArray();
        }
    }

    /// <summary>
    /// Unlike WebResult.Failure, this keeps the headers the server sent.
    /// </summary>
    private static WebResult TooLarge(int status, IReadOnlyDictionary<string, string> headers, long max) =>
        new(WebResultKind.BodyTooLarge, status, null, headers, $"Response body exceeds the limit of {max} bytes");

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(map, response.Headers);
        Add(map, response.Content.Headers);
        return map;
    }

    private static void Add(Dictionary<string, string> map, HttpHeaders headers)
    {
        foreach (var (name, values) in headers.NonValidated)
        {
            var joined = string.Join(", ", values);
            // Merges a name found in both header sets: "a" then "b" becomes "a, b".
            map[name] = map.TryGetValue(name, out var before) ? before + ", " + joined : joined;
        }
    }

    private static string Describe(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.NameResolutionError => "Cannot resolve destination host",
        HttpRequestError.ConnectionError => "Cannot connect to destination host",
        HttpRequestError.SecureConnectionError => "Unable to complete a secure connection: " + WebTrust.Refusal(e),
        HttpRequestError.ResponseEnded => "The server closed the connection without a complete answer",
        HttpRequestError.InvalidResponse or HttpRequestError.HttpProtocolError => "Invalid response from the server",
        HttpRequestError.ConfigurationLimitExceeded => "Response headers exceed a configured limit",
        _ => "Request failed: " + e.HttpRequestError,
    };

    /// <summary>
    /// Bounds the server-supplied phrase to 80 characters in the error text.
    /// </summary>
    private static string Truncate(string? s) => s is null ? string.Empty : s.Length <= 80 ? s : s[..80];
}
