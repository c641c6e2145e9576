using System.Net.Sockets;
using System.Text;

namespace Veq.Server.Tests;

/// <summary>
/// Sends a request line exactly as written: HttpClient would normalise "..", and the server must not depend on
/// clients doing that.
/// </summary>
public static class RawHttp
{
    public static Task<(int Status, string Text)> GetAsync(int port, string target) => SendAsync(port, "GET", target);

    /// <summary>The method as written too: HttpClient sends only the methods it was given, but a raw client sends anything.</summary>
    public static async Task<(int Status, string Text)> SendAsync(int port, string method, string target)
    {
        using var client = new TcpClient();
        await client.ConnectAsync("127.0.0.1", port);
        var stream = client.GetStream();
        var request = $"{method} {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(request));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        var text = await reader.ReadToEndAsync();
        var status = int.Parse(text.Split(' ', 3)[1], System.Globalization.CultureInfo.InvariantCulture);
        return (status, text);
    }
}
