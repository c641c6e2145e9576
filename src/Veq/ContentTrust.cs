using Stage.Content;
using Stage.Web;

namespace Veq;

/// <summary>
/// What the viewer trusts content from: the public key its signed catalogue must verify with (shipped beside the
/// app's content by the builder, or a deployment's own), and any CA certificates an https content server's
/// certificate may chain to besides the system's.
/// </summary>
internal static class ContentTrust
{
    public const string KeyFile = "catalogue-key.pem";

    /// <summary>The key the content folder ships when <c>--catalogue-key</c> names none.</summary>
    public static string DefaultKey(string contentDir) => Path.Combine(contentDir, KeyFile);

    /// <summary>The check for packs and films from <paramref name="contentBase"/>, whose catalogue sits at its root.</summary>
    public static CatalogueCheck Check(string contentBase, string keyFile) =>
        CatalogueCheck.FromKeyFile(new Uri(contentBase.TrimEnd('/') + "/" + ContentCatalogue.FileName), keyFile);

    /// <summary>Trusts the CA certificates of a PEM file; the reason when it holds none that can be read.</summary>
    public static string? TrustAuthorities(string pemFile)
    {
        try
        {
            WebTrust.TrustFile(pemFile);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            return $"--content-ca: '{pemFile}' cannot be used: {e.Message}";
        }
    }
}
