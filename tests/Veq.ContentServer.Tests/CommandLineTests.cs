/*
 * Checks how the server's command line is turned into options, and that a server refuses to start
 * on a public address without explicit permission. Parse returns a pair in which one side is null:
 * options for an accepted line, or an error text for a refused one.
 */
using System.Net;

namespace Veq.Server.Tests;

public class CommandLineTests
{
    [Theory]
    [InlineData("--root /srv --urls http://127.0.0.1:8080", "127.0.0.1", 8080)]
    [InlineData("--root /srv --urls http://localhost:0", "127.0.0.1", 0)]
    [InlineData("--root /srv --urls http://[::1]:9000", "::1", 9000)]
    [InlineData("--root /srv", "127.0.0.1", 0)]
    [InlineData("--root /srv --urls http://0.0.0.0:8080 --allow-remote", "0.0.0.0", 8080)]
    [InlineData("--root /srv --urls http://*:8080 --allow-remote", "0.0.0.0", 8080)]
    public void Accepted_addresses(string line, string address, int port)
    {
        // Splitting at each space means that no value in these lines can itself contain one.
        var (options, error) = ServerCommandLine.Parse(line.Split(' '));

        Assert.Null(error);
        Assert.Equal(IPAddress.Parse(address), options!.Address);
        Assert.Equal(port, options.Port);
    }

    /// <summary>
    /// Each line should fail for one reason only. The host name case passes --allow-remote so that
    /// the name is refused and not the missing switch, and an address in a private network needs
    /// the switch just like 0.0.0.0.
    /// </summary>
    [Theory]
    [InlineData("--urls http://127.0.0.1:8080", "--root")]
    [InlineData("--root /srv --urls http://0.0.0.0:8080", "--allow-remote")]
    [InlineData("--root /srv --urls http://192.168.1.4:8080", "--allow-remote")]
    [InlineData("--root /srv --urls http://*:8080", "--allow-remote")]
    [InlineData("--root /srv --urls http://example.org:8080 --allow-remote", "not an IP address")]
    [InlineData("--root /srv --urls https://127.0.0.1:8443", "http://HOST:PORT")]
    [InlineData("--root /srv --urls http://127.0.0.1:1;http://127.0.0.1:2", "http://HOST:PORT")]
    [InlineData("--root /srv --urls http://127.0.0.1", "no port")]
    [InlineData("--root /srv --fail-share 1.5", "--fail-share")]
    [InlineData("--root /srv --bandwidth 0", "--bandwidth")]
    [InlineData("--root /srv --latency-ms soon", "--latency-ms")]
    [InlineData("--root /srv --cut-after", "a value is missing")]
    [InlineData("--root /srv --verbose yes", "unknown option")]
    public void Refused_lines_say_why(string line, string reason)
    {
        var (options, error) = ServerCommandLine.Parse(line.Split(' '));

        Assert.Null(options);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void Fault_options_reach_the_settings()
    {
        var (options, _) = ServerCommandLine.Parse(
            "--root /srv --latency-ms 150 --bandwidth 1000 --fail-share 0.25 --fail-seed 9 --cut-after 512 --cut-count 2 --refuse --faults-under /AssetBundles/"
                .Split(' '));

        var f = options!.Faults;
        // Each option has a value of its own, so two settings swapped by the parser would show up
        // in the comparison.
        Assert.Equal(
            (TimeSpan.FromMilliseconds(150), 1000L, 0.25, 9, 512L, 2, true, "/AssetBundles/"),
            (f.Latency, f.BandwidthBytesPerSecond, f.FailureShare, f.FailureSeed, f.CutAfterBytes, f.CutCount,
                f.RefuseConnections, f.OnlyUnder));
    }

    [Fact]
    public async Task Starting_on_a_public_address_needs_the_remote_switch()
    {
        using var root = new ContentRoot();
        // The options are built directly, without the parser, so StartAsync has to enforce the
        // rule itself for callers that never go through the command line.
        var options = new ContentServerOptions { Root = root.Root, Address = IPAddress.Any };

        await Assert.ThrowsAsync<ArgumentException>(() => ContentServer.StartAsync(options));
    }
}
