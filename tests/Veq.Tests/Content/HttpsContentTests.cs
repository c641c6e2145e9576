/*
 * Downloads one small pack over https from a local ContentServer, with certificates the tests make
 * themselves. The constructor puts the pack into a signed root; each test then makes a CA with
 * Authority, has it issue a certificate with ServerCertificate, starts the server and calls
 * Download, which makes a new headless host each time. Trust is given through static calls and not
 * to a host, so the order matters: the refused download must come before the CA is trusted. A new
 * CA for each test keeps what one test trusts from helping the other.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Stage.App;
using Stage.Content;
using Stage.Web;
using Veq.Server;

namespace Veq.Tests.Content;

/// <summary>
/// Packs from an https content server: its certificate is validated as usual, so one from an unknown CA is refused
/// with the reason in the error, and the same server is used once its CA is trusted, as <c>--content-ca</c> does.
/// </summary>
public sealed class HttpsContentTests : IDisposable
{
    /// <summary>
    /// Hides the File class inside this type, which is why the calls below spell out
    /// System.IO.File.
    /// </summary>
    private const string File = "p.assetBundle";

    private readonly SignedRoot _root = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "veq-https-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Owns every host that Download hands out, and its count names the next host's data folder.
    /// </summary>
    private readonly List<HeadlessHost> _hosts = [];

    public HttpsContentTests() =>
        _root.Add("AssetBundles/" + File, new ContentPackWriter().AddTemplate("Cube", "name: Cube\n").ToBytes()).Sign();

    /// <summary>
    /// Hosts go first, as their data folders lie under _data. The folder may not exist, and
    /// Directory.Delete throws on a missing one.
    /// </summary>
    public void Dispose()
    {
        foreach (var host in _hosts)
        {
            host.Dispose();
        }

        _root.Dispose();
        if (Directory.Exists(_data))
        {
            Directory.Delete(_data, recursive: true);
        }
    }

    [Fact]
    public async Task A_certificate_from_an_untrusted_CA_is_refused_and_the_same_server_serves_once_its_CA_is_trusted()
    {
        using var authority = Authority();
        using var certificate = ServerCertificate(authority, "127.0.0.1");
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = _root.Root, Certificate = certificate });
        // The address in the URL has to be the one the certificate names, or the download would
        // fail for the wrong reason.
        Assert.StartsWith("https://127.0.0.1:", server.BaseUrl, StringComparison.Ordinal);

        var refused = Download(server.BaseUrl, out var before);
        Assert.Equal(BundleDownloadState.Failed, refused.State);
        var error = Assert.Single(Errors(before));
        Assert.StartsWith("Asset bundle 'p.assetBundle' could not be downloaded: the server's certificate is not trusted (its chain does not end in a trusted root (", error, StringComparison.Ordinal);
        Assert.False(before.Engine.AssetBundles.IsCached(File));

        // As --content-ca gives it: a PEM file of the CA's certificate (a file with none is refused, saying so).
        var pem = Path.Combine(_root.Root, "ca.pem");
        System.IO.File.WriteAllText(pem, "no certificate here\n");
        Assert.StartsWith($"--content-ca: '{pem}' cannot be used: ", ContentTrust.TrustAuthorities(pem), StringComparison.Ordinal);
        System.IO.File.WriteAllText(pem, authority.ExportCertificatePem());
        // TrustAuthorities returns the error text, so null means the CA was taken.
        Assert.Null(ContentTrust.TrustAuthorities(pem));
        // The new host has an empty data folder of its own ("1" after "0"), so the pack has to
        // come over the connection and not from an earlier cache.
        var taken = Download(server.BaseUrl, out var after);

        Assert.Equal(BundleDownloadState.Finished, taken.State);
        Assert.Empty(Errors(after));
    }

    [Fact]
    public async Task A_trusted_CA_does_not_vouch_for_a_certificate_made_out_to_another_name()
    {
        using var authority = Authority();
        // Only the public certificate is passed on: RawData does not include the private key.
        WebTrust.Trust([X509CertificateLoader.LoadCertificate(authority.RawData)]);
        using var certificate = ServerCertificate(authority, "10.9.8.7");
        await using var server = await ContentServer.StartAsync(new ContentServerOptions { Root = _root.Root, Certificate = certificate });

        var download = Download(server.BaseUrl, out var host);

        Assert.Equal(BundleDownloadState.Failed, download.State);
        Assert.Contains("the server's certificate is not trusted (the certificate is not made out to the server's name)", Assert.Single(Errors(host)), StringComparison.Ordinal);
    }

    private static string[] Errors(HeadlessHost host) => host.LogLines.Where(l => l.StartsWith("error: ", StringComparison.Ordinal)).Select(l => l["error: ".Length..]).ToArray();

    /// <summary>
    /// Waits up to 60 seconds for the transfer, then steps two frames so that the engine can act on
    /// its end before the caller reads the state and the log. With no retries, a refusal is final
    /// at the first attempt. The host stays owned by this class, and callers must not dispose it.
    /// </summary>
    private AssetBundleDownload Download(string baseUrl, out HeadlessHost host)
    {
        host = new HeadlessHost(new EngineSettings { PersistentDataPath = Path.Combine(_data, _hosts.Count.ToString(System.Globalization.CultureInfo.InvariantCulture)) });
        _hosts.Add(host);
        host.Engine.AssetBundles.Settings = new AssetBundleManagerSettings
        {
            DownloadRootUrl = baseUrl + "/AssetBundles/",
            Retries = 0,
            RequestTimeout = TimeSpan.FromSeconds(20),
            Catalogue = _root.CheckFor(baseUrl),
        };
        var download = host.Engine.AssetBundles.StartDownload(File);
        Assert.True(download.TransferEnded.Wait(TimeSpan.FromSeconds(60)), "the transfer did not end");
        host.Step(2);
        return download;
    }

    /// <summary>A CA of the test's own, known to no trust store.</summary>
    private static X509Certificate2 Authority()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Murals test CA " + Guid.NewGuid().ToString("N")[..8], key, HashAlgorithmName.SHA256);
        // Marks the certificate as a CA that may issue others; the server's certificate sets the
        // same flag to false.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        var now = DateTimeOffset.UtcNow;
        // The result carries its private key, which ServerCertificate needs for signing. Starting
        // a day back leaves room for the issued certificate, which starts an hour back.
        return request.CreateSelfSigned(now.AddDays(-1), now.AddDays(1));
    }

    /// <summary>A server certificate for <paramref name="address"/> issued by the CA, with its private key, as Kestrel takes it.</summary>
    private static X509Certificate2 ServerCertificate(X509Certificate2 authority, string address)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=" + address, key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        // The address goes in as an IP entry, because the client connects by address and the name
        // check compares it with this entry.
        names.AddIpAddress(IPAddress.Parse(address));
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(authority, true, false));
        // Ends well before its CA does: the CA was made a moment earlier, and a day from now could pass its end.
        var now = DateTimeOffset.UtcNow;
        // Create throws if the new period reaches outside the CA's. The issued certificate has no
        // private key yet, so the next step attaches it.
        using var issued = request.Create(authority, now.AddHours(-1), now.AddHours(12), RandomNumberGenerator.GetBytes(8));
        using var withKey = issued.CopyWithPrivateKey(key);
        // The round trip through PFX yields a certificate with its own key, which outlives the
        // three objects disposed on return.
        return X509CertificateLoader.LoadPkcs12(withKey.Export(X509ContentType.Pfx), null);
    }
}
