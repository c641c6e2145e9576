using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;

namespace Stage.Web;

/// <summary>
/// How the web clients judge a server's certificate: the operating system's trust store as usual, and besides it
/// the CA certificates the app was told to trust (a deployment's own CA, a test's). A certificate is accepted only
/// when its name matches and its chain ends in a trusted root; nothing else is ever waved through.
/// </summary>
public static class WebTrust
{
    private const string ServerAuthentication = "1.3.6.1.5.5.7.3.1";

    private static readonly Lock Gate = new();

    private static X509Certificate2Collection _extra = [];

    /// <summary>Adds the CA certificates in a PEM file to those trusted; throws <see cref="System.Security.Cryptography.CryptographicException"/> or <see cref="IOException"/> when it holds none.</summary>
    public static int TrustFile(string pemFile)
    {
        var found = new X509Certificate2Collection();
        found.ImportFromPemFile(pemFile);
        if (found.Count == 0)
        {
            throw new System.Security.Cryptography.CryptographicException($"'{pemFile}' holds no certificate");
        }

        Trust(found);
        return found.Count;
    }

    /// <summary>Adds CA certificates to those trusted, for every connection from now on.</summary>
    public static void Trust(X509Certificate2Collection certificates)
    {
        ArgumentNullException.ThrowIfNull(certificates);
        lock (Gate)
        {
            var next = new X509Certificate2Collection(_extra);
            next.AddRange(certificates);
            Volatile.Write(ref _extra, next);
        }
    }

    /// <summary>
    /// The handlers' validation: the system's verdict, or a chain to one of the extra roots when that alone failed.
    /// A refusal is thrown with its reason, which the failed request carries as its inner exception (a plain false
    /// would only say that the certificate was rejected).
    /// </summary>
    internal static bool Validate(object sender, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
        {
            return true;
        }

        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNotAvailable) || certificate is null)
        {
            throw new AuthenticationException("the server sent no certificate");
        }

        if (errors.HasFlag(SslPolicyErrors.RemoteCertificateNameMismatch))
        {
            throw new AuthenticationException("the certificate is not made out to the server's name");
        }

        var extra = Volatile.Read(ref _extra);
        if (extra.Count > 0 && ChainsToExtra(certificate, chain, extra))
        {
            return true;
        }

        var statuses = chain?.ChainStatus.Select(s => s.Status.ToString()).Distinct().ToArray() ?? [];
        throw new AuthenticationException($"its chain does not end in a trusted root ({(statuses.Length > 0 ? string.Join(", ", statuses) : "chain errors")})");
    }

    private static bool ChainsToExtra(X509Certificate certificate, X509Chain? chain, X509Certificate2Collection extra)
    {
        using var own = new X509Chain();
        own.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        own.ChainPolicy.CustomTrustStore.AddRange(extra);
        own.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        own.ChainPolicy.ApplicationPolicy.Add(new System.Security.Cryptography.Oid(ServerAuthentication));
        if (chain is not null)
        {
            // The intermediates the server sent.
            foreach (var element in chain.ChainElements)
            {
                own.ChainPolicy.ExtraStore.Add(element.Certificate);
            }
        }

        if (certificate is X509Certificate2 leaf)
        {
            return own.Build(leaf);
        }

        using var loaded = X509CertificateLoader.LoadCertificate(certificate.GetRawCertData());
        return own.Build(loaded);
    }

    /// <summary>Why a secure connection failed, in words a log reader can act on.</summary>
    internal static string Refusal(HttpRequestException e) =>
        e.InnerException is AuthenticationException a
            ? $"the server's certificate is not trusted ({a.Message})"
            : "a secure connection to the server could not be made";
}
