/*
 * Serves fixed answers over real HTTP so that client code can be tested against known statuses,
 * headers and bodies. The constructor finds a port and starts AcceptLoop in the background, which
 * hands each request to Handle on a task of its own; Handle picks the answer from the path, mostly
 * through Write. The _stop token joins these parts: Dispose cancels it, which ends both the loop
 * and any request that is still waiting.
 */
using System.Net;
using System.Text;

namespace Stage.Tests.Web;

/// <summary>
/// A real HTTP server on 127.0.0.1 at a free port, for the length of one test. Routes:
/// /hello (200, "hello"), /utf8 (200, UTF-8 text with a byte-order mark), /missing (404 with a body),
/// /teapot (418), /redirect (302 to /hello), /slow (never answers until the server stops),
/// /bytes/N (N bytes with a length header), /chunked/N (N bytes, chunked, no length).
/// </summary>
internal sealed class LocalHttpServer : IDisposable
{
    /// <summary>
    /// Ten bytes of UTF-8 for seven characters, as the accented letter takes two and the check mark
    /// three. A client that decodes with the wrong encoding gets a different string.
    /// </summary>
    public const string Utf8Text = "h\u00e9llo \u2713";

    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();

    public LocalHttpServer()
    {
        // Up to six tries: failures at attempts 0 to 4 go round again with a new port, and the one
        // at attempt 5 leaves the constructor as an exception.
        for (var attempt = 0; ; attempt++)
        {
            var port = Ports.Free();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                _listener.Start();
                BaseUrl = $"http://127.0.0.1:{port}";
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // Another process took the port meanwhile; a listener that failed to start is closed for good.
                _listener.Close();
                _listener = new HttpListener();
            }
        }

        // Started only now because a retry replaces the listener, and the loop must use the one
        // that did start.
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl { get; }

    public string Url(string path) => BaseUrl + path;

    public void Dispose()
    {
        // Cancelled before the listener closes, so that AcceptLoop already sees the stop when its
        // pending call fails.
        _stop.Cancel();
        _listener.Close();
    }

    /// <summary>
    /// Byte i is the low byte of i * 31 + 7: 7, 38, 69 and so on, 255 at i = 8, then 30 at i = 9.
    /// It depends on nothing but i, so a test can work out the expected body itself.
    /// </summary>
    private static byte[] Pattern(int n)
    {
        var bytes = new byte[n];
        for (var i = 0; i < n; i++)
        {
            bytes[i] = (byte)(i * 31 + 7);
        }

        return bytes;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so a request to /slow doesn't hold up the ones after it.
            _ = Task.Run(() => Handle(ctx));
        }
    }

    private async Task Handle(HttpListenerContext ctx)
    {
        var res = ctx.Response;
        try
        {
            var path = ctx.Request.Url!.AbsolutePath;
            // Empty parts are dropped, so "/bytes/10" gives "bytes" and "10", and a bare "/" gives
            // no parts and falls to the default case.
            var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
            switch (parts)
            {
                case ["hello"]:
                    res.AddHeader("X-Probe", "one");
                    res.AddHeader("ETag", "\"abc\"");
                    await Write(res, 200, Encoding.ASCII.GetBytes("hello"));
                    break;
                case ["utf8"]:
                    res.ContentType = "text/plain; charset=utf-8";
                    await Write(res, 200, [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes(Utf8Text)]);
                    break;
                case ["missing"]:
                    await Write(res, 404, Encoding.ASCII.GetBytes("no such file"));
                    break;
                case ["teapot"]:
                    await Write(res, 418, Encoding.ASCII.GetBytes("short and stout"));
                    break;
                case ["redirect"]:
                    res.Redirect(Url("/hello"));
                    res.Close();
                    break;
                case ["slow"]:
                    // Ends only by the exception that cancelling raises; the catch below then
                    // aborts the response.
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    break;
                case ["bytes", var n]:
                    // A count that isn't a number throws here, so the client sees a dropped
                    // connection and not a 500.
                    await Write(res, 200, Pattern(int.Parse(n)));
                    break;
                case ["chunked", var n]:
                    // Has to be set before the first write, which sends the headers. A body of
                    // 10000 bytes then goes out in writes of 4096, 4096 and 1808.
                    res.SendChunked = true;
                    res.StatusCode = 200;
                    var body = Pattern(int.Parse(n));
                    for (var i = 0; i < body.Length; i += 4096)
                    {
                        await res.OutputStream.WriteAsync(body.AsMemory(i, Math.Min(4096, body.Length - i)));
                    }

                    res.Close();
                    break;
                default:
                    await Write(res, 500, Encoding.ASCII.GetBytes("unknown test route"));
                    break;
            }
        }
        catch (Exception)
        {
            // The client went away (time-out, abort, body limit) or the server is stopping.
            try
            {
                // Abort cuts the connection without completing the response, so a partial body
                // doesn't pass for a whole one.
                res.Abort();
            }
            catch (ObjectDisposedException)
            {
            }
        }
    }

    private static async Task Write(HttpListenerResponse res, int status, byte[] body)
    {
        // Status and length come before the body because the first write sends the headers, after
        // which they can't change.
        res.StatusCode = status;
        res.ContentLength64 = body.Length;
        await res.OutputStream.WriteAsync(body);
        res.Close();
    }
}
