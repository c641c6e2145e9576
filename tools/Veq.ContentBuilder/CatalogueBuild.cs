using System.Security.Cryptography;
using Stage.Content;

namespace Veq.ContentBuilder;

/// <summary>
/// Makes the server folder complete as plain static files, so any static server can serve it: a "FILE.sha256"
/// beside every pack and film, the catalogue of them all ("catalogue.json" at the folder's root, names relative to
/// it) and its signature, and the public key the viewer checks it with ("catalogue-key.pem" in the output folder,
/// shipped with the app). Files whose content is unchanged are not rewritten, so their times and ETags stay.
/// </summary>
public sealed class CatalogueBuild
{
    public const string PacksFolder = "AssetBundles";
    public const string FilmsFolder = "VideoTextures";
    public const string PublicKeyFile = "catalogue-key.pem";

    public CatalogueBuild(string outputFolder) => OutputFolder = outputFolder;

    public string OutputFolder { get; }

    public string ServerFolder => Path.Combine(OutputFolder, "server");

    public string CatalogueFile => Path.Combine(ServerFolder, ContentCatalogue.FileName);

    public string SignatureFile => CatalogueSignature.For(CatalogueFile);

    public string PublicKeyPath => Path.Combine(OutputFolder, PublicKeyFile);

    /// <summary>Writes what changed; returns the number of files the catalogue lists and whether any output was rewritten.</summary>
    public (int Listed, bool Changed) Run(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Directory.CreateDirectory(ServerFolder);
        var changed = false;
        var packs = Describe(PacksFolder, ref changed);
        var films = Describe(FilmsFolder, ref changed);
        var catalogue = ContentCatalogue.Write(packs, films);
        changed |= WriteIfChanged(CatalogueFile, catalogue);

        // An ECDSA signature differs each time it is made: one that still holds for these bytes and this key stays.
        var signature = File.Exists(SignatureFile) ? File.ReadAllBytes(SignatureFile) : [];
        if (!CatalogueSignature.Verify(catalogue, signature, key))
        {
            changed |= WriteIfChanged(SignatureFile, System.Text.Encoding.ASCII.GetBytes(CatalogueSignature.Sign(catalogue, key)));
        }

        changed |= WriteIfChanged(PublicKeyPath, System.Text.Encoding.ASCII.GetBytes(CatalogueSignature.PublicPem(key)));
        return (packs.Count + films.Count, changed);
    }

    /// <summary>The entries of one served folder, with every sidecar brought up to date and orphaned ones removed.</summary>
    private List<ContentCatalogueEntry> Describe(string folder, ref bool changed)
    {
        var entries = new List<ContentCatalogueEntry>();
        var root = Path.Combine(ServerFolder, folder);
        if (!Directory.Exists(root))
        {
            return entries;
        }

        var files = new DirectoryInfo(root).EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.Hidden })
            .Where(f => f.LinkTarget is null && !f.Name.StartsWith('.'))
            .OrderBy(f => f.FullName, StringComparer.Ordinal)
            .ToList();
        var served = files.Where(f => !f.Name.EndsWith(AssetBundleManager.HashSuffix, StringComparison.Ordinal)).ToList();
        var names = served.Select(f => f.FullName).ToHashSet(StringComparer.Ordinal);
        foreach (var orphan in files.Where(f => f.Name.EndsWith(AssetBundleManager.HashSuffix, StringComparison.Ordinal) && !names.Contains(f.FullName[..^AssetBundleManager.HashSuffix.Length])))
        {
            orphan.Delete();
            changed = true;
        }

        foreach (var file in served)
        {
            string hex;
            using (var stream = file.OpenRead())
            {
                hex = Convert.ToHexStringLower(SHA256.HashData(stream));
            }

            changed |= WriteIfChanged(file.FullName + AssetBundleManager.HashSuffix, System.Text.Encoding.ASCII.GetBytes(hex + "\n"));
            entries.Add(new ContentCatalogueEntry(Path.GetRelativePath(ServerFolder, file.FullName).Replace(Path.DirectorySeparatorChar, '/'), file.Length, hex));
        }

        return entries;
    }

    /// <summary>Writes by rename (a reader never sees half a file); false when the file already holds these bytes.</summary>
    internal static bool WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return false;
        }

        // A dot-file, so a builder stopped half-way leaves nothing a later build would list.
        var temp = Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
        return true;
    }
}
