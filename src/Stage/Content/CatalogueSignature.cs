using System.Security.Cryptography;

namespace Stage.Content;

/// <summary>
/// The detached signature of a catalogue: ECDSA on P-256 with SHA-256 over the catalogue file's exact bytes, stored
/// beside it as "catalogue.json.sig" holding the DER signature in base64 on one line (so
/// <c>base64 -d catalogue.json.sig | openssl dgst -sha256 -verify key.pem -signature /dev/stdin catalogue.json</c>
/// checks it too). Keys are PEM files: the public key as "PUBLIC KEY", the builder's private key as "PRIVATE KEY".
/// </summary>
public static class CatalogueSignature
{
    public const string Suffix = ".sig";

    /// <summary>A signature file larger than this is not read (a P-256 one is under 100 characters).</summary>
    public const int MaxBytes = 1024;

    private const DSASignatureFormat Der = DSASignatureFormat.Rfc3279DerSequence;

    public static string Sign(ReadOnlySpan<byte> catalogue, ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return Convert.ToBase64String(key.SignData(catalogue, HashAlgorithmName.SHA256, Der)) + "\n";
    }

    /// <summary>True when <paramref name="signature"/> (the file's bytes) is a valid signature of the catalogue bytes.</summary>
    public static bool Verify(ReadOnlySpan<byte> catalogue, ReadOnlySpan<byte> signature, ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (signature.Length > MaxBytes)
        {
            return false;
        }

        byte[] der;
        try
        {
            der = Convert.FromBase64String(System.Text.Encoding.ASCII.GetString(signature).Trim());
        }
        catch (FormatException)
        {
            return false;
        }

        return key.VerifyData(catalogue, der, HashAlgorithmName.SHA256, Der);
    }

    /// <summary>A P-256 key from PEM text (public or private); throws <see cref="CryptographicException"/> for anything else.</summary>
    public static ECDsa ImportKey(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.KeySize != 256 || key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                throw new CryptographicException("the key is not a P-256 key");
            }

            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The public half of a key as PEM text.</summary>
    public static string PublicPem(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key.ExportSubjectPublicKeyInfoPem() + "\n";
    }

    /// <summary>The catalogue file's name for its signature.</summary>
    public static string For(string catalogue) => catalogue + Suffix;
}
