using System.Security.Cryptography;
using Stage.Content;

namespace Shared.Testing;

/// <summary>
/// A server folder as the builder leaves it, for one test: files with their sidecars, and the catalogue of those
/// listed, signed with a key of the test's own. Files added unlisted are served but not vouched for.
/// </summary>
internal sealed class SignedRoot : IDisposable
{
    private readonly List<ContentCatalogueEntry> _listed = [];

    public SignedRoot() => Directory.CreateDirectory(Root);

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "veq-signed-" + Guid.NewGuid().ToString("N"));

    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>Writes a file below the root with its sidecar; listed ones go into the catalogue at the next <see cref="Sign"/>.</summary>
    public SignedRoot Add(string relative, byte[] bytes, bool listed = true)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        var hex = Convert.ToHexStringLower(SHA256.HashData(bytes));
        File.WriteAllText(path + AssetBundleManager.HashSuffix, hex + "\n");
        if (listed)
        {
            _listed.Add(new ContentCatalogueEntry(relative, bytes.Length, hex));
        }

        return this;
    }

    public SignedRoot Sign()
    {
        var catalogue = ContentCatalogue.Write(_listed.Where(e => !e.Name.StartsWith("VideoTextures/", StringComparison.Ordinal)), _listed.Where(e => e.Name.StartsWith("VideoTextures/", StringComparison.Ordinal)));
        File.WriteAllBytes(Path.Combine(Root, ContentCatalogue.FileName), catalogue);
        File.WriteAllText(Path.Combine(Root, ContentCatalogue.FileName + CatalogueSignature.Suffix), CatalogueSignature.Sign(catalogue, Key));
        return this;
    }

    public CatalogueCheck CheckFor(string baseUrl) => CatalogueCheck.WithKey(new Uri(baseUrl.TrimEnd('/') + "/" + ContentCatalogue.FileName), Key);

    public void Dispose()
    {
        Key.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
