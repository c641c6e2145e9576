/*
 * Packs each piece folder into one file and skips those whose inputs have not changed. Run lists a
 * folder's files in a fixed order, hashes them with InputHash and compares the result with the
 * stamp left by the last build; on a mismatch it feeds the files to a ContentPackWriter and writes
 * pack, checksum and stamp, in that order. The stamp comes last because it vouches for the other
 * two.
 */
using System.Security.Cryptography;
using System.Text;
using Stage.Content;

namespace Veq.ContentBuilder;

/// <summary>
/// Builds one content pack per folder of content/pieces into server/AssetBundles (NAME.assetBundle with its
/// NAME.assetBundle.sha256). A pack whose sources and builder are unchanged (its stamp in the output folder matches)
/// is left as it is. The pieces' thumbnails are <see cref="ThumbnailBuild"/>'s.
/// </summary>
public sealed class PackBuild
{
    public const string PiecesFolder = "pieces";
    public const string TemplatesFolder = "templates";

    /// <summary>
    /// Goes into each input hash, so a builder compiled from different code matches no older stamp
    /// and rebuilds every pack.
    /// </summary>
    private static readonly string BuilderIdentity = typeof(PackBuild).Assembly.ManifestModule.ModuleVersionId.ToString();

    public PackBuild(string contentFolder, string outputFolder)
    {
        ContentFolder = contentFolder;
        OutputFolder = outputFolder;
    }

    public string ContentFolder { get; }

    public string OutputFolder { get; }

    public string PacksFolder => Path.Combine(OutputFolder, "server", "AssetBundles");

    /// <summary>Builds what changed; returns how many packs were written.</summary>
    public int Run(bool force = false)
    {
        var source = Path.Combine(ContentFolder, PiecesFolder);
        if (!Directory.Exists(source))
        {
            return 0;
        }

        Directory.CreateDirectory(PacksFolder);
        var written = 0;
        foreach (var folder in Directory.EnumerateDirectories(source).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(folder);
            // Forward slashes and ordinal order make the list, and so the hash, independent of the
            // platform's separator and of the order in which the file system returns files.
            var files = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/'))
                .Order(StringComparer.Ordinal)
                .ToList();
            var hash = InputHash(folder, files);
            var pack = Path.Combine(PacksFolder, name + ".assetBundle");
            var stamp = Path.Combine(OutputFolder, name + ".pack.stamp");
            if (!force && File.Exists(pack) && File.Exists(stamp) && File.ReadAllText(stamp).Trim() == hash)
            {
                continue;
            }

            var writer = new ContentPackWriter();
            foreach (var file in files)
            {
                var bytes = File.ReadAllBytes(Path.Combine(folder, file));
                // Only lower-case ".yaml" files below templates/ become templates, named without
                // folder or extension: templates/door.yaml is added as "door". Anything else keeps
                // its relative path.
                if (file.StartsWith(TemplatesFolder + "/", StringComparison.Ordinal) && file.EndsWith(".yaml", StringComparison.Ordinal))
                {
                    writer.AddTemplate(Path.GetFileNameWithoutExtension(file), Encoding.UTF8.GetString(bytes));
                }
                else
                {
                    writer.AddFile(file, bytes);
                }
            }

            // The old stamp goes before the pack is touched. If a write below fails, no stamp is
            // left to match, and the next run builds this pack again.
            File.Delete(stamp);
            writer.Write(pack);
            File.WriteAllText(pack + ".sha256", Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(pack))) + "\n");
            File.WriteAllText(stamp, hash + "\n");
            written++;
        }

        return written;
    }

    /// <summary>The piece's title as the media list and the download flags name it: the pack name capitalised.</summary>
    public static string Title(string bundle) => bundle.Length == 0 ? bundle : char.ToUpperInvariant(bundle[0]) + bundle[1..];

    /// <summary>
    /// Names are hashed along with contents, so renaming a file changes the result even when its
    /// bytes stay the same.
    /// </summary>
    private static string InputHash(string folder, IEnumerable<string> files)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes(BuilderIdentity + "\n"));
        foreach (var file in files)
        {
            sha.AppendData(Encoding.UTF8.GetBytes(file + "\n"));
            sha.AppendData(File.ReadAllBytes(Path.Combine(folder, file)));
        }

        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
