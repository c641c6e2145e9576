using System.Security.Cryptography;
using Stage.Content;

namespace Veq.ContentBuilder;

/// <summary>
/// The private key the catalogue is signed with: a deployment's own (a PEM file it names), or the development key
/// the builder makes on first use. The key's text is never printed; the development key is written readable by its
/// owner only, in a folder outside the built content so it is never copied beside the app or served.
/// </summary>
public static class SigningKey
{
    /// <summary>The environment variable naming a deployment's key file when <c>--signing-key</c> is not given.</summary>
    public const string EnvironmentVariable = "VEQ_SIGNING_KEY";

    public const string DevelopmentFile = "development-signing-key.pem";

    /// <summary>Where the development key of a build into <paramref name="outputFolder"/> is kept: a "keys" folder beside it.</summary>
    public static string DevelopmentPath(string outputFolder) =>
        Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(outputFolder)))!, "keys", DevelopmentFile);

    /// <summary>A private P-256 key from a PEM file; throws <see cref="IOException"/> with the reason otherwise.</summary>
    public static ECDsa Load(string path)
    {
        string pem;
        try
        {
            pem = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"the signing key '{path}' cannot be read: {e.Message}", e);
        }

        try
        {
            var key = CatalogueSignature.ImportKey(pem);
            try
            {
                // A public key alone cannot sign: say so here rather than at the first signature.
                _ = key.ExportParameters(includePrivateParameters: true);
            }
            catch (CryptographicException)
            {
                key.Dispose();
                throw new CryptographicException("it holds no private key");
            }

            return key;
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            throw new IOException($"the signing key '{path}' is not a P-256 private key in PEM ({e.Message})", e);
        }
    }

    /// <summary>The development key, made when it is missing; <paramref name="made"/> says whether it was.</summary>
    public static ECDsa LoadOrMakeDevelopment(string path, out bool made)
    {
        made = false;
        if (File.Exists(path))
        {
            return Load(path);
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var file = new StreamWriter(temp, System.Text.Encoding.ASCII, options))
        {
            file.Write(key.ExportPkcs8PrivateKeyPem() + "\n");
        }

        // A builder running beside this one may have made its own meanwhile: the first one stays, both sign with it.
        try
        {
            File.Move(temp, path, overwrite: false);
            made = true;
        }
        catch (IOException) when (File.Exists(path))
        {
            File.Delete(temp);
            key.Dispose();
            return Load(path);
        }

        return key;
    }
}
