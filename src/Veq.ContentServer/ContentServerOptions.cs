using System.Net;

namespace Veq.Server;

public sealed class ContentServerOptions
{
    /// <summary>The folder served: probe files, packs below <see cref="PacksPath"/>, films below "VideoTextures/".</summary>
    public required string Root { get; init; }

    /// <summary>Where the packs sit below the root.</summary>
    public string PacksPath { get; init; } = "AssetBundles/";

    /// <summary>Where the films sit below the root.</summary>
    public string FilmsPath { get; init; } = "VideoTextures/";

    /// <summary>The address bound; anything but loopback needs <see cref="AllowRemote"/>.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>The port bound; 0 takes a free one.</summary>
    public int Port { get; init; }

    /// <summary>
    /// A socket already bound and listening, served instead of binding <see cref="Address"/> and <see cref="Port"/>:
    /// its address is known before the server has started, so a caller may start it on a worker.
    /// </summary>
    public System.Net.Sockets.Socket? Listener { get; init; }

    /// <summary>Allows binding an address other people can reach.</summary>
    public bool AllowRemote { get; init; }

    /// <summary>Serves https with this certificate (with its private key) instead of plain http.</summary>
    public System.Security.Cryptography.X509Certificates.X509Certificate2? Certificate { get; init; }

    public FaultSettings Faults { get; init; } = new();

    /// <summary>How the fault middleware waits (latency, bandwidth); tests swap in a recorder.</summary>
    public Func<TimeSpan, CancellationToken, Task> Delay { get; init; } = Task.Delay;
}
