/*
 * Serves one fixed film over loopback HTTP so that download tests need no outside network. The
 * constructor picks a port, starts the listener and leaves Serve running in the background,
 * answering one request at a time until Dispose closes the listener.
 */
using System.Net;
using System.Net.Sockets;

namespace Veq.Tests.Media;

/// <summary>An HTTP server on 127.0.0.1 for one test: "/film.mp4" answers 5000 bytes, anything else 404.</summary>
internal sealed class FileServer : IDisposable
{
    /// <summary>
    /// The cast keeps the low eight bits, so values wrap: index 37 gives 259, stored as 3.
    /// </summary>
    public static readonly byte[] Film = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();

    private readonly HttpListener _listener = new();

    public FileServer()
    {
        // Binding to port 0 makes the system choose a free port, which is released again for the
        // HttpListener to bind by number.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        BaseUrl = $"http://127.0.0.1:{port}";
        _listener.Prefixes.Add(BaseUrl + "/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public string BaseUrl { get; }

    public void Dispose() => _listener.Close();

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // Closing the listener makes the pending wait throw, which is the normal way out
                // of the loop.
                return;
            }

            var found = context.Request.Url?.AbsolutePath == "/film.mp4";
            context.Response.StatusCode = found ? 200 : 404;
            var body = found ? Film : "missing"u8.ToArray();
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body).ConfigureAwait(false);
            context.Response.Close();
        }
    }
}
