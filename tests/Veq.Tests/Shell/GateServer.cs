/*
 * Serves HTTP on a loopback port and keeps every client waiting until Open is called, so a test
 * can look at the state while a request is under way. The constructor starts a loop that accepts
 * clients and hands each to its own task, which reads the request, waits for the gate and then
 * answers. Once open, the gate stays open and later requests are answered at once.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Veq.Tests.Shell;

/// <summary>A loopback server that holds every answer (200 "OK") until <see cref="Open"/> is called.</summary>
internal sealed class GateServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system choose a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    /// <summary>
    /// With this option Open does not run the waiting answers on its caller's thread.
    /// </summary>
    private readonly TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public GateServer()
    {
        // Must come before Url is built, because the port is known only once the listener has
        // started.
        _listener.Start();
        Url = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(async () =>
        {
            try
            {
                while (true)
                {
                    var client = await _listener.AcceptTcpClientAsync();
                    // Not awaited, so a client held at the gate does not keep the next one from
                    // being accepted.
                    _ = Task.Run(async () =>
                    {
                        using (client)
                        {
                            var stream = client.GetStream();
                            _ = await stream.ReadAsync(new byte[4096]);
                            await _gate.Task;
                            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nOK"));
                        }
                    });
                }
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Stopped.
            }
        });
    }

    public string Url { get; }

    /// <summary>
    /// TrySetResult, not SetResult, because Dispose calls this again and a second SetResult would
    /// throw.
    /// </summary>
    public void Open() => _gate.TrySetResult();

    public void Dispose()
    {
        // Lets held clients finish; stopping the listener then makes the pending accept throw,
        // which ends the loop.
        Open();
        _listener.Stop();
    }
}
