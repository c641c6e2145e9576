using System.Net;

namespace Stage.Web;

/// <summary>
/// The process-wide HTTP clients. Connections are pooled and recycled after a while so DNS changes are picked up.
/// The operating system's credentials live on a client of their own, so they are offered only to the servers a
/// caller chose them for. Connections go direct: a proxy from the environment is never picked up silently.
/// </summary>
internal static class WebClients
{
    private static readonly Lazy<HttpClient> Plain = new(() => Create(useDefaultCredentials: false));
    private static readonly Lazy<HttpClient> WithCredentials = new(() => Create(useDefaultCredentials: true));

    public static HttpClient For(bool useDefaultCredentials) => useDefaultCredentials ? WithCredentials.Value : Plain.Value;

    private static HttpClient Create(bool useDefaultCredentials)
    {
        var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(2),
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(1),
            ConnectTimeout = TimeSpan.FromSeconds(15),
            UseProxy = false,
            UseCookies = false,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 10,
            AutomaticDecompression = DecompressionMethods.All,
        };
        handler.SslOptions.RemoteCertificateValidationCallback = WebTrust.Validate;
        if (useDefaultCredentials)
        {
            handler.Credentials = CredentialCache.DefaultCredentials;
        }

        // Each request carries its own time-out.
        return new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }
}
