/*
 * Runs the content builder's catalogue and signing-key code on a small server folder of generated
 * bytes, then checks the files it leaves. The constructor lays out the input, Write replaces a
 * file to simulate a change, and Hex works out the expected hash separately from the builder.
 * CatalogueBuild.Run is called repeatedly on the same folder with the same or another key, and its
 * Changed result is compared with what was written. The SigningKey tests cover making and
 * reloading the development key, and refusing unusable deployment keys.
 */
using System.Security.Cryptography;
using Stage.Content;
using Veq.ContentBuilder;

namespace EndToEnd.Builder;

/// <summary>
/// The builder leaves the server folder complete as static files: a sidecar beside every pack and film, the
/// catalogue of them at the root, its signature, and the public key to check it with; only what changed is rewritten.
/// </summary>
public sealed class CatalogueBuildTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "veq-catalogue-" + Guid.NewGuid().ToString("N"));

    public CatalogueBuildTests()
    {
        Write("out/server/AssetBundles/one.assetBundle", 3_000, 1);
        Write("out/server/AssetBundles/sub/two.assetBundle", 40, 2);
        Write("out/server/VideoTextures/Intro.mp4", 5_000, 3);
        // Must be left out of the catalogue and get no sidecar.
        Write("out/server/AssetBundles/.hidden", 10, 4);
        // A sidecar whose pack does not exist: the build has to delete it.
        Write("out/server/AssetBundles/gone.assetBundle.sha256", 64, 5);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string At(string relative) => Path.Combine(_folder, relative);

    /// <summary>
    /// The seed makes the bytes repeatable; another size or seed gives other content and so another
    /// hash.
    /// </summary>
    private byte[] Write(string relative, int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        Directory.CreateDirectory(Path.GetDirectoryName(At(relative))!);
        File.WriteAllBytes(At(relative), bytes);
        return bytes;
    }

    private static string Hex(string file) => Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(file)));

    [Fact]
    public void Every_file_gets_its_sidecar_and_a_catalogue_entry_and_the_signature_holds_for_the_shipped_key()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var build = new CatalogueBuild(At("out"));

        var (listed, changed) = build.Run(key);

        // Two packs and one film; the hidden file and the stray sidecar do not count.
        Assert.Equal(3, listed);
        Assert.True(changed);
        foreach (var file in (string[])["AssetBundles/one.assetBundle", "AssetBundles/sub/two.assetBundle", "VideoTextures/Intro.mp4"])
        {
            var path = At("out/server/" + file);
            // A sidecar is the 64 lower-case hex digits of the SHA-256 and one newline, nothing
            // else.
            Assert.Equal(Hex(path) + "\n", File.ReadAllText(path + ".sha256"));
            // Entries are looked up by path relative to the server folder, with forward slashes
            // and subfolders kept.
            Assert.Equal(new ContentCatalogueEntry(file, new FileInfo(path).Length, Hex(path)), ContentCatalogue.Parse(File.ReadAllBytes(build.CatalogueFile)).Find(file));
        }

        Assert.False(File.Exists(At("out/server/AssetBundles/gone.assetBundle.sha256")), "a sidecar without its file was left");
        Assert.False(File.Exists(At("out/server/AssetBundles/.hidden.sha256")));
        // Verifies with the key read back from the written public key file, not with the one in
        // memory, so a file that does not match the signer fails.
        using var shipped = CatalogueSignature.ImportKey(File.ReadAllText(build.PublicKeyPath));
        Assert.True(CatalogueSignature.Verify(File.ReadAllBytes(build.CatalogueFile), File.ReadAllBytes(build.SignatureFile), shipped));
        Assert.DoesNotContain("PRIVATE", File.ReadAllText(build.PublicKeyPath), StringComparison.Ordinal);
    }

    [Fact]
    public void An_unchanged_folder_is_left_alone_and_a_changed_pack_is_signed_again()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var build = new CatalogueBuild(At("out"));
        build.Run(key);
        // ECDSA signing normally uses a fresh random number, so signing the same catalogue again
        // would give other text; equal text below means it was not signed again.
        var signature = File.ReadAllText(build.SignatureFile);
        var written = File.GetLastWriteTimeUtc(build.CatalogueFile);

        Assert.False(build.Run(key).Changed);
        Assert.Equal(signature, File.ReadAllText(build.SignatureFile));
        Assert.Equal(written, File.GetLastWriteTimeUtc(build.CatalogueFile));

        // One byte longer and with another seed, so both the length and the hash in the entry
        // change.
        Write("out/server/AssetBundles/one.assetBundle", 3_001, 9);
        Assert.True(build.Run(key).Changed);
        var pack = At("out/server/AssetBundles/one.assetBundle");
        Assert.Equal(Hex(pack), ContentCatalogue.Parse(File.ReadAllBytes(build.CatalogueFile)).Find("AssetBundles/one.assetBundle")!.Sha256);
        Assert.True(CatalogueSignature.Verify(File.ReadAllBytes(build.CatalogueFile), File.ReadAllBytes(build.SignatureFile), key));

        // Another key (a deployment's after development) signs again even though the catalogue is the same.
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        Assert.True(build.Run(other).Changed);
        Assert.True(CatalogueSignature.Verify(File.ReadAllBytes(build.CatalogueFile), File.ReadAllBytes(build.SignatureFile), other));
    }

    [Fact]
    public void The_development_key_is_made_once_beside_the_output_readable_by_its_owner_only()
    {
        // The keys folder lies beside the output, not in it, which keeps the private key out of
        // the folder that is served.
        var path = SigningKey.DevelopmentPath(At("out"));
        Assert.Equal(At("keys/development-signing-key.pem"), path);

        // The first call has to create the keys folder and the file, the second has to load that
        // same file; the out flag tells which happened.
        using var made = SigningKey.LoadOrMakeDevelopment(path, out var first);
        using var again = SigningKey.LoadOrMakeDevelopment(path, out var second);

        Assert.True(first);
        Assert.False(second);
        Assert.Equal(made.ExportSubjectPublicKeyInfo(), again.ExportSubjectPublicKeyInfo());
        if (!OperatingSystem.IsWindows())
        {
            // An exact match (mode 600): any group or other permission fails.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }

        // The key must be the only file there, so a leftover temporary file would fail.
        Assert.Single(Directory.EnumerateFiles(At("keys")));
    }

    /// <summary>
    /// Each row pairs a kind of key file, prepared by the switch in the test, with a part of the
    /// message expected for it.
    /// </summary>
    public static TheoryData<string, string> BadKeys => new()
    {
        { "missing", "cannot be read" },
        { "public only", "holds no private key" },
        { "other curve", "not a P-256 key" },
        { "not a key", "is not a P-256 private key in PEM" },
    };

    [Theory]
    [MemberData(nameof(BadKeys))]
    public void A_deployment_key_that_cannot_sign_is_refused_with_its_reason(string kind, string reason)
    {
        var file = At("deploy.pem");
        using (var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256))
        using (var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384))
        {
            // The "missing" kind has no case, so no file is written for it.
            switch (kind)
            {
                case "public only": File.WriteAllText(file, p256.ExportSubjectPublicKeyInfoPem()); break;
                // This is a complete private key, so the curve is the only reason to refuse it.
                case "other curve": File.WriteAllText(file, p384.ExportPkcs8PrivateKeyPem()); break;
                case "not a key": File.WriteAllText(file, "hello\n"); break;
            }
        }

        // Assert.Throws accepts exactly IOException and no derived type, so a
        // FileNotFoundException escaping from Load would fail the "missing" case.
        var e = Assert.Throws<IOException>(() => SigningKey.Load(file));

        Assert.Contains(file, e.Message, StringComparison.Ordinal);
        Assert.Contains(reason, e.Message, StringComparison.Ordinal);
    }
}
