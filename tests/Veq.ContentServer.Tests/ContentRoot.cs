using System.Security.Cryptography;

namespace Veq.Server.Tests;

/// <summary>A throw-away server root beside a "secret" file outside it, which no request may ever reach.</summary>
public sealed class ContentRoot : IDisposable
{
    public const string Secret = "outside-the-root-7f3a";

    public ContentRoot()
    {
        Parent = Path.Combine(Path.GetTempPath(), "veq-srv-" + Guid.NewGuid().ToString("N"));
        Root = Path.Combine(Parent, "root");
        Directory.CreateDirectory(Path.Combine(Root, "AssetBundles"));
        Directory.CreateDirectory(Path.Combine(Root, "VideoTextures"));
        File.WriteAllText(Path.Combine(Parent, "secret.txt"), Secret);
    }

    public string Parent { get; }

    public string Root { get; }

    /// <summary>Writes seeded bytes at a path below the root and returns them.</summary>
    public byte[] Add(string relative, int size, int seed = 1)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        Write(relative, bytes);
        return bytes;
    }

    public void Write(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    public static string Sha256(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    public void Dispose()
    {
        try
        {
            Directory.Delete(Parent, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
