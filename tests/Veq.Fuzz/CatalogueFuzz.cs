using System.Security.Cryptography;
using Stage.Content;

namespace Veq.Fuzz;

/// <summary>
/// The content catalogue's reader, on the bytes a valid signature let through (the signature is checked on the
/// bytes as they are, so what follows it is only the reading); a refusal is the line the check writes from it.
/// </summary>
public sealed class CatalogueFuzz : FuzzFormat
{
    private const string Line = "the signed content catalogue cannot be read: ";
    private IReadOnlyList<byte[]>? _seeds;

    public override string Name => "catalogues";

    public override string Reader => "ContentCatalogue.Parse";

    public override IReadOnlyList<byte[]> Seeds(Corpus corpus)
    {
        if (_seeds is not null)
        {
            return _seeds;
        }

        // As the builder writes it for the built packs, and the built one itself when there is one.
        var folder = Path.Combine(corpus.Repo, "build", "content", "server");
        var packs = Directory.Exists(corpus.PackFolder)
            ? Directory.EnumerateFiles(corpus.PackFolder, "*.assetBundle").Order(StringComparer.Ordinal)
                .Select(f => new ContentCatalogueEntry("AssetBundles/" + Path.GetFileName(f), new FileInfo(f).Length, Convert.ToHexStringLower(SHA256.HashData(File.ReadAllBytes(f)))))
                .ToList()
            : [];
        List<byte[]> seeds = [ContentCatalogue.Write(packs, [new ContentCatalogueEntry("VideoTextures/Intro.mp4", 1234, new string('a', 64))])];
        seeds.AddRange(corpus.Files("build/content/server/" + ContentCatalogue.FileName).Where(_ => Directory.Exists(folder)));
        _seeds = seeds;
        return seeds;
    }

    public override Verdict Check(byte[] input, Sandbox sandbox)
    {
        try
        {
            ContentCatalogue.Parse(input);
            return Verdict.Accepted;
        }
        catch (FormatException e)
        {
            // The check logs only the message; an inner exception is never shown.
            return Clarity.Problem(Line + e.Message, "content catalogue") is { } problem ? Verdict.Finding("unclear", $"{problem}: {Clarity.Short(e.Message)}") : Verdict.Rejected;
        }
        catch (Exception e)
        {
            return Verdict.Crash(e);
        }
    }

    public override bool Allowed(string name) => false;
}
