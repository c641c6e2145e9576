/*
 * Feeds mutated manifest text straight to the manifest parser, without a pack around it. The seeds
 * are the manifest entries unzipped from the built packs, and the check sorts each parse into
 * taken, refused or crashed.
 */
using System.IO.Compression;
using System.Text;
using Stage.Content;

namespace Veq.Fuzz;

/// <summary>Pack manifests on their own, through the manifest reader, as the pack opening hands it the entry's text.</summary>
public sealed class ManifestFuzz : FuzzFormat
{
    private IReadOnlyList<byte[]>? _seeds;

    public override string Name => "manifests";

    public override string Reader => "ContentPackManifest.Parse";

    /// <summary>
    /// Unzipped on the first call and kept, because every input made asks for the seeds again.
    /// </summary>
    public override IReadOnlyList<byte[]> Seeds(Corpus corpus) => _seeds ??= [.. corpus.Files("build/content/server/AssetBundles/*.assetBundle").Select(Manifest)];

    public override Verdict Check(byte[] input, Sandbox sandbox)
    {
        try
        {
            ContentPackManifest.Parse(Encoding.UTF8.GetString(input));
            return Verdict.Accepted;
        }
        catch (InvalidDataException e)
        {
            // InvalidDataException is the parser's one accepted way to refuse; its message is
            // still judged for clarity. Any other exception counts as a crash.
            return Clarity.Refusal(e, ContentPackManifest.EntryName);
        }
        catch (Exception e)
        {
            return Verdict.Crash(e);
        }
    }

    /// <summary>
    /// The parser gets only text, so no file is expected in the input folder.
    /// </summary>
    public override bool Allowed(string name) => false;

    /// <summary>
    /// The pack must hold the manifest entry, otherwise building the seeds throws.
    /// </summary>
    private static byte[] Manifest(byte[] pack)
    {
        using var zip = new ZipArchive(new MemoryStream(pack), ZipArchiveMode.Read);
        using var entry = zip.GetEntry(ContentPackManifest.EntryName)!.Open();
        using var copy = new MemoryStream();
        entry.CopyTo(copy);
        return copy.ToArray();
    }
}
