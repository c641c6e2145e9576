/*
 * Turns the argument list into ContentServerOptions, or into one message saying why it is refused.
 * Parse reads name and value pairs from left to right and stops at the first bad one. Rules that
 * need the whole list, such as the required root, come after the loop. Endpoint then splits the
 * URL into address and port, which decides whether --allow-remote is needed.
 */
using System.Globalization;
using System.Net;

namespace Veq.Server;

/// <summary>
/// The stand-alone server's options: --root DIR, --urls http://HOST:PORT, --packs PATH, --allow-remote, and the
/// faults (--latency-ms, --bandwidth, --fail-share, --fail-seed, --cut-after, --cut-count, --refuse, --faults-under).
/// </summary>
internal static class ServerCommandLine
{
    public const string Usage =
        "usage: Veq.ContentServer --root DIR [--urls http://127.0.0.1:PORT] [--packs AssetBundles/] [--allow-remote]\n" +
        "       [--latency-ms N] [--bandwidth BYTES_PER_S] [--fail-share 0..1] [--fail-seed N] [--cut-after BYTES]\n" +
        "       [--cut-count N] [--refuse] [--faults-under /PATH/]";

    /// <summary>The options, or the reason the arguments are refused.</summary>
    public static (ContentServerOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        string? root = null;
        var packs = "AssetBundles/";
        // Loopback with port 0 lets the system pick a free port, and needs no --allow-remote.
        var urls = "http://127.0.0.1:0";
        var allowRemote = false;
        var faults = new FaultSettings();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // These two take no value, so they are handled before the next argument is consumed.
            // The |= keeps a flag set when the other one follows it.
            if (name is "--allow-remote" or "--refuse")
            {
                allowRemote |= name == "--allow-remote";
                faults.RefuseConnections |= name == "--refuse";
                continue;
            }

            // The name has not been checked yet, so an unknown option in last place is also
            // reported as missing its value.
            if (i + 1 >= args.Count)
            {
                return (null, $"{name}: a value is missing");
            }

            // Whatever follows is the value, even if it looks like an option: "--root --urls" sets
            // the root to "--urls". A repeated option overwrites the earlier one.
            var value = args[++i];
            // A case may store a value it has just judged bad; the check after the switch then
            // returns no options at all.
            var ok = true;
            switch (name)
            {
                case "--root": root = value; break;
                case "--urls": urls = value; break;
                case "--packs": packs = value; break;
                case "--faults-under": faults.OnlyUnder = value; break;
                case "--latency-ms":
                    ok = Number(value, out var ms) && ms >= 0;
                    faults.Latency = TimeSpan.FromMilliseconds(ms);
                    break;
                case "--bandwidth":
                    ok = Number(value, out var rate) && rate > 0;
                    faults.BandwidthBytesPerSecond = (long)rate;
                    break;
                case "--fail-share":
                    ok = Number(value, out var share) && share is >= 0 and <= 1;
                    faults.FailureShare = share;
                    break;
                case "--fail-seed":
                    ok = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var seed);
                    faults.FailureSeed = seed;
                    break;
                case "--cut-after":
                    ok = Number(value, out var cut) && cut >= 0;
                    // The cast drops the fraction, so 2048.7 becomes 2048.
                    faults.CutAfterBytes = (long)cut;
                    break;
                case "--cut-count":
                    ok = Number(value, out var count) && count >= 0;
                    faults.CutCount = (int)count;
                    break;
                default:
                    return (null, $"{name}: unknown option");
            }

            if (!ok)
            {
                return (null, $"{name}: '{value}' is not a valid value");
            }
        }

        if (root is null)
        {
            return (null, "--root is required");
        }

        var (address, port, error) = Endpoint(urls);
        if (error is not null)
        {
            return (null, error);
        }

        if (!IPAddress.IsLoopback(address!) && !allowRemote)
        {
            return (null, $"--urls: {urls} is reachable from other machines; add --allow-remote to serve it anyway");
        }

        return (new ContentServerOptions
        {
            Root = root, PacksPath = packs, Address = address!, Port = port, AllowRemote = allowRemote, Faults = faults,
        }, null);
    }

    /// <summary>
    /// Gives either an address and port or an error. No name is looked up, so a host must be an IP
    /// literal or a name Uri itself counts as loopback.
    /// </summary>
    private static (IPAddress? Address, int Port, string? Error) Endpoint(string url)
    {
        // "*" and "+" are the usual spellings of every interface; Uri does not take them as hosts.
        var spelled = url.Replace("://*", "://0.0.0.0", StringComparison.Ordinal)
            .Replace("://+", "://0.0.0.0", StringComparison.Ordinal);
        if (url.Contains(';', StringComparison.Ordinal) ||
            !Uri.TryCreate(spelled, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp ||
            uri.AbsolutePath != "/")
        {
            return (null, 0, $"--urls: '{url}' is not one http://HOST:PORT address");
        }

        if (uri.IsDefaultPort && !spelled.Contains(":80", StringComparison.Ordinal))
        {
            return (null, 0, $"--urls: '{url}' names no port (use :0 for a free one)");
        }

        if (uri.IsLoopback && uri.HostNameType == UriHostNameType.Dns)
        {
            return (IPAddress.Loopback, uri.Port, null);
        }

        // Uri.Host keeps the brackets of an IPv6 literal; "[::1]" is trimmed to "::1".
        return IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address)
            ? (address, uri.Port, null)
            : (null, 0, $"--urls: '{uri.Host}' is not an IP address or localhost");
    }

    /// <summary>
    /// The invariant culture reads "0.5" alike on every machine, and IsFinite turns down
    /// "Infinity", which a "&gt; 0" test would let through.
    /// </summary>
    private static bool Number(string value, out double number) =>
        double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out number) && double.IsFinite(number);
}
