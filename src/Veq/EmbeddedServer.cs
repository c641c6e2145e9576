using System.Net;
using System.Net.Sockets;
using Veq.Server;

namespace Veq;

/// <summary>
/// The content server run in-process over the app's built server folder. Its socket is bound at once, so its
/// address is known, and the server itself starts on a worker while the window opens (its start costs about as
/// much as the window's); a request made before it is up waits in the socket's queue.
/// </summary>
internal sealed class EmbeddedServer : IDisposable
{
    private readonly Socket _socket;
    private readonly Task<ContentServer> _server;

    private EmbeddedServer(Socket socket, Task<ContentServer> server, string baseUrl)
    {
        _socket = socket;
        _server = server;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:PORT".</summary>
    public string BaseUrl { get; }

    /// <summary>The server starting; null (after one line on <paramref name="error"/>) when its folder or socket cannot be had.</summary>
    public static EmbeddedServer? Start(string contentDir, TextWriter error)
    {
        var root = Path.Combine(contentDir, "server");
        Socket? socket = null;
        try
        {
            Directory.CreateDirectory(root);
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
            socket.Listen(512);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SocketException)
        {
            socket?.Dispose();
            error.WriteLine($"The embedded content server could not start: {e.Message}");
            return null;
        }

        var listening = socket;
        var server = Task.Run(() => ContentServer.StartAsync(new ContentServerOptions { Root = root, Listener = listening }));
        server.ContinueWith(
            t => error.WriteLine($"The embedded content server could not start: {t.Exception!.GetBaseException().Message}"),
            CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted,
            TaskScheduler.Default);
        return new EmbeddedServer(socket, server, ContentServer.BaseUrlOf((IPEndPoint)socket.LocalEndPoint!));
    }

    public void Dispose()
    {
        try
        {
            _server.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or SocketException)
        {
            // It never started: the line was written then.
        }

        _socket.Dispose();
    }
}
