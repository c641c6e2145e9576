using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Stage.Tests.Web;

/// <summary>
/// A TCP server on 127.0.0.1 that plays a script on each connection, for answers no well-behaved HTTP server
/// gives: a body cut off half-way, a body that stalls, keep-alive accounting.
/// </summary>
internal sealed class RawTcpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<NetworkStream, CancellationToken, Task> _script;
    private readonly CancellationTokenSource _stop = new();
    private int _connections;

    public RawTcpServer(Func<NetworkStream, CancellationToken, Task> script)
    {
        _script = script;
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>Connections accepted so far.</summary>
    public int Connections => Volatile.Read(ref _connections);

    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    /// <summary>Reads one request head; false when the client closed the connection first.</summary>
    public static async Task<bool> ReadRequestHead(NetworkStream s, CancellationToken ct)
    {
        var window = 0u;
        var one = new byte[1];
        while (true)
        {
            if (await s.ReadAsync(one, ct) == 0)
            {
                return false;
            }

            window = (window << 8) | one[0];
            if (window == 0x0D0A0D0A)
            {
                return true;
            }
        }
    }

    public static Task Send(NetworkStream s, string text, CancellationToken ct) =>
        s.WriteAsync(Encoding.ASCII.GetBytes(text), ct).AsTask();

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            Interlocked.Increment(ref _connections);
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        await _script(client.GetStream(), _stop.Token);
                    }
                    catch (Exception)
                    {
                        // The client went away or the server is stopping.
                    }
                }
            });
        }
    }
}
