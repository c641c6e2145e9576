using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace EndToEnd.Window;

/// <summary>
/// A second X display in front of the tests' own one that passes connections through, except those whose number
/// (from 1, in order of arrival) it is told to refuse: it closes them at once, as a busy server does. Its
/// authority file holds the real display's cookies under the new number.
/// </summary>
internal sealed class RefusingDisplay : IDisposable
{
    private const string SocketFolder = "/tmp/.X11-unix";

    private readonly Socket _listener;
    private readonly Func<int, bool> _refuse;
    private readonly string _target;
    private readonly string _socketPath;
    private int _count;

    public RefusingDisplay(Func<int, bool> refuse, string folder)
    {
        _refuse = refuse;
        var display = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        var real = display.StartsWith(':') ? display[1..].Split('.')[0] : "";
        _target = Path.Combine(SocketFolder, "X" + real);
        Assert.True(real.Length > 0 && File.Exists(_target), $"the tests need a local X display with a socket, not DISPLAY='{display}'");

        Number = Enumerable.Range(600 + Random.Shared.Next(300), 100).First(n => !File.Exists(Path.Combine(SocketFolder, "X" + n)) && !File.Exists($"/tmp/.X{n}-lock"));
        _socketPath = Path.Combine(SocketFolder, "X" + Number);
        AuthorityFile = Path.Combine(folder, "Xauthority");
        File.WriteAllBytes(AuthorityFile, Renumbered(Environment.GetEnvironmentVariable("XAUTHORITY"), real, Number.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        _listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        _listener.Bind(new UnixDomainSocketEndPoint(_socketPath));
        _listener.Listen(64);
        _ = Task.Run(AcceptAll);
    }

    public int Number { get; }

    public string AuthorityFile { get; }

    /// <summary>Connections that arrived so far, refused ones included.</summary>
    public int Connections => Volatile.Read(ref _count);

    /// <summary>The child's environment: this display and its authority.</summary>
    public void Use(IDictionary<string, string?> env)
    {
        env["DISPLAY"] = ":" + Number;
        env["XAUTHORITY"] = AuthorityFile;
        env.Remove("WAYLAND_DISPLAY");
    }

    public void Dispose()
    {
        _listener.Dispose();
        File.Delete(_socketPath);
    }

    private async Task AcceptAll()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = await _listener.AcceptAsync();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }

            if (_refuse(Interlocked.Increment(ref _count)))
            {
                client.Dispose();
                continue;
            }

            var server = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            await server.ConnectAsync(new UnixDomainSocketEndPoint(_target));
            _ = Pump(client, server);
            _ = Pump(server, client);
        }
    }

    private static async Task Pump(Socket from, Socket to)
    {
        var buffer = new byte[65536];
        try
        {
            int n;
            while ((n = await from.ReceiveAsync(buffer)) > 0)
            {
                await to.SendAsync(buffer.AsMemory(0, n));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        finally
        {
            from.Dispose();
            to.Dispose();
        }
    }

    /// <summary>
    /// The entries of an X authority file (each: family, then address, display number, name and data, every one a
    /// big-endian length and its bytes) for display <paramref name="from"/>, given the number <paramref name="to"/>.
    /// </summary>
    private static byte[] Renumbered(string? file, string from, string to)
    {
        if (file is null || !File.Exists(file))
        {
            return [];
        }

        var bytes = File.ReadAllBytes(file);
        using var output = new MemoryStream();
        var at = 0;
        while (at + 2 <= bytes.Length)
        {
            var family = bytes.AsSpan(at, 2).ToArray();
            at += 2;
            var fields = new byte[4][];
            for (var i = 0; i < 4; i++)
            {
                var length = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(at));
                fields[i] = bytes.AsSpan(at + 2, length).ToArray();
                at += 2 + length;
            }

            if (Encoding.ASCII.GetString(fields[1]) != from)
            {
                continue;
            }

            fields[1] = Encoding.ASCII.GetBytes(to);
            output.Write(family);
            foreach (var field in fields)
            {
                var length = new byte[2];
                BinaryPrimitives.WriteUInt16BigEndian(length, (ushort)field.Length);
                output.Write(length);
                output.Write(field);
            }
        }

        return output.ToArray();
    }
}
