/*
 * Gives fixed answers over a plain socket, so connection checks can run without a network. Start
 * binds a loopback port and passes the listener to the constructor, which publishes BaseUrl and
 * starts AcceptLoop in the background. The loop hands each connection to a Serve task of its own,
 * which reads the head, takes the target from it and writes a status with a short body. The loop
 * and the Serve tasks share _stop, through which Dispose ends them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Veq.Shell;

namespace Veq.Tests.Shell;

/// <summary>
/// A minimal loopback HTTP server that answers the two probe files and "/" with 200 and every other path with 404,
/// for the connection checks. Reads at most one small request head per connection.
/// </summary>
internal sealed class ProbeServer : IDisposable
{
    /// <summary>
    /// ReadHead stops when this many bytes are in and returns what it has, so a longer head is
    /// still judged by its first line.
    /// </summary>
    private const int MaxHeadBytes = 8192;

    /// <summary>
    /// Built from the constants of the code under test, so a changed probe path is followed here.
    /// Targets must match whole and in the same case.
    /// </summary>
    private static readonly string[] Answered = ["/", Main.ProbePath, InternetCheck.ProbePath];

    private readonly TcpListener _listener;

    private readonly CancellationTokenSource _stop = new();

    private ProbeServer(TcpListener listener)
    {
        _listener = listener;
        // The listener must be started before this, because the real port replaces the 0 only
        // then.
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; }

    public static ProbeServer Start()
    {
        // Port 0 lets the system pick a free port, so several servers can run side by side.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return new ProbeServer(listener);
    }

    public void Dispose()
    {
        // Cancelling comes before disposing, so a pending accept or read ends. A Serve task that
        // starts later gets an ObjectDisposedException from _stop.Token, which its own catch
        // absorbs.
        _stop.Cancel();
        _listener.Stop();
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }

            // Not awaited, so a client that is slow to send its head does not hold up the next
            // one.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                // Dispose or ten seconds ends the exchange, whichever comes first, so a silent
                // client cannot keep the task alive.
                using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                timeout.CancelAfter(TimeSpan.FromSeconds(10));
                var stream = client.GetStream();
                var head = await ReadHead(stream, timeout.Token).ConfigureAwait(false);
                var target = RequestTarget(head);
                var ok = target is not null && Answered.Contains(target, StringComparer.Ordinal);
                var body = ok ? "OK"u8.ToArray() : "Not found"u8.ToArray();
                var status = ok ? "200 OK" : "404 Not Found";
                var answer = Encoding.ASCII.GetBytes(
                    $"HTTP/1.1 {status}\r\nContent-Type: text/plain\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n");
                await stream.WriteAsync(answer, timeout.Token).ConfigureAwait(false);
                await stream.WriteAsync(body, timeout.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // A client that goes away is no concern of the server.
            }
        }
    }

    private static async Task<string> ReadHead(NetworkStream stream, CancellationToken token)
    {
        var buffer = new byte[MaxHeadBytes];
        var length = 0;
        while (length < buffer.Length)
        {
            var n = await stream.ReadAsync(buffer.AsMemory(length), token).ConfigureAwait(false);
            if (n == 0)
            {
                break;
            }

            length += n;
            // The head may arrive in pieces, so everything read so far is searched again; this
            // finds a blank line that is split between two reads.
            if (Encoding.ASCII.GetString(buffer, 0, length).Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                break;
            }
        }

        return Encoding.ASCII.GetString(buffer, 0, length);
    }

    private static string? RequestTarget(string head)
    {
        // "GET /?a=1 HTTP/1.1" splits into three parts and yields "/". An empty head gives one
        // part, so the result is null and the answer is 404.
        var line = head.Split("\r\n", 2)[0].Split(' ');
        if (line.Length != 3 || line[0] is not ("GET" or "HEAD"))
        {
            return null;
        }

        var target = line[1];
        var query = target.IndexOf('?', StringComparison.Ordinal);
        return query >= 0 ? target[..query] : target;
    }
}
