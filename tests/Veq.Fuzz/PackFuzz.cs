using System.Text.RegularExpressions;
using Stage.Content;
using Stage.Hosting;

namespace Veq.Fuzz;

/// <summary>
/// Content packs through the real opening: checked and unpacked into a cache folder, either whole as from the cache,
/// or after the streamed unpacking saw its bytes arrive in chunks, or opened a second time over what the first
/// unpacked. A pack that opens has its templates instantiated and its assets decoded, as a piece would.
/// </summary>
public sealed partial class PackFuzz : FuzzFormat
{
    private const string FileName = "fuzz.assetBundle";
    private HeadlessHost? _host;
    private string _good = "";
    private string _goodListing = "";

    public override string Name => "packs";

    public override string Reader => "ContentPack.Open (with StreamedUnpack and StoredRanges)";

    public override IReadOnlyList<byte[]> Seeds(Corpus corpus) => corpus.Files("build/content/server/AssetBundles/*.assetBundle");

    /// <summary>
    /// A good pack (the first seed) opened once; its unpacked folder is put in every input's cache beside the fuzzed
    /// pack, and must come out of each opening exactly as it went in.
    /// </summary>
    public override void Prepare(Corpus corpus, Sandbox sandbox)
    {
        _host = Hosts.Viewer(sandbox.Engine);
        var good = Path.Combine(sandbox.Engine, "good");
        Directory.CreateDirectory(good);
        var file = Path.Combine(good, "good.assetBundle");
        File.WriteAllBytes(file, Seeds(corpus)[0]);
        ContentPack.Open(file, _host.Engine, ContentPackLimits.Default, Path.Combine(good, "unpacked"));
        _good = Directory.EnumerateDirectories(Path.Combine(good, "unpacked")).Single();
        _goodListing = Listing(_good);
    }

    public override byte[] Make(Random random, Corpus corpus)
    {
        var seeds = Seeds(corpus);
        var seed = seeds[random.Next(seeds.Count)];
        if (random.Next(3) == 0)
        {
            return Mutator.Mutate(random, seed, corpus.Donors);
        }

        try
        {
            return PackSurgery.Mutate(random, seed, corpus.Donors);
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException)
        {
            // A name the zip writer will not take: the raw mutation instead.
            return Mutator.Mutate(random, seed, corpus.Donors);
        }
    }

    public override Verdict Check(byte[] input, Sandbox sandbox)
    {
        var engine = _host!.Engine;
        var file = Path.Combine(sandbox.Input, FileName);
        var unpacked = Path.Combine(sandbox.Input, "unpacked");
        File.WriteAllBytes(file, input);
        var neighbour = Path.Combine(unpacked, Path.GetFileName(_good));
        Directory.CreateDirectory(neighbour);
        foreach (var path in Directory.EnumerateFiles(_good, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(neighbour, Path.GetRelativePath(_good, path));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(path, copy);
        }

        // How it is opened follows from the input, so a saved input replays the same way.
        var mode = input.Length % 3;
        StreamedUnpack? streamed = null;
        try
        {
            if (mode == 1)
            {
                streamed = new StreamedUnpack(Path.Combine(unpacked, $"{FileName}-{Guid.NewGuid():N}.tmp"));
                var chunk = 1 + (input.Length % 4096);
                for (var at = 0; at < input.Length; at += chunk)
                {
                    streamed.Feed(input.AsSpan(at, Math.Min(chunk, input.Length - at)));
                }
            }

            ContentPack pack;
            try
            {
                pack = ContentPack.Open(file, engine, ContentPackLimits.Default, unpacked, wholeFileChecked: mode != 0, streamed);
                if (mode == 2)
                {
                    pack = ContentPack.Open(file, engine, ContentPackLimits.Default, unpacked, wholeFileChecked: true);
                }
            }
            catch (ContentPackException e)
            {
                streamed?.Discard();
                return Clarity.Refusal(e, FileName) is { Kind: VerdictKind.Finding } unclear ? unclear
                    : Kept(neighbour) ?? (Leftovers(unpacked, accepted: false) is { } left ? Verdict.Finding("leftover", left) : Verdict.Rejected);
            }
            finally
            {
                streamed?.Discard();
            }

            if (Kept(neighbour) is { } lost)
            {
                return lost;
            }

            if (Leftovers(unpacked, accepted: true) is { } stray)
            {
                return Verdict.Finding("leftover", stray);
            }

            return Use(pack);
        }
        catch (Exception e)
        {
            return Verdict.Crash(e);
        }
    }

    public override bool Allowed(string name) => name is FileName or "unpacked";

    /// <summary>What a piece does with an opened pack: instantiate its templates (their fields bind to its assets), decode its assets.</summary>
    private Verdict Use(ContentPack pack)
    {
        var engine = _host!.Engine;
        foreach (var name in pack.TemplateNames.ToList())
        {
            var template = pack.LoadTemplate(name)!;
            try
            {
                engine.DestroyNow(engine.Instantiate(template));
            }
            catch (Exception e)
            {
                return Verdict.Finding("crash", "instantiating: " + Verdict.Describe(e));
            }
        }

        foreach (var asset in pack.Manifest.Assets)
        {
            var path = asset.Path;
            var dot = Path.GetFileName(path).IndexOf('.', StringComparison.Ordinal);
            if (dot > 0)
            {
                pack.Load<object>(path[..(path.Length - Path.GetFileName(path).Length + dot)]);
            }
        }

        return Verdict.Accepted;
    }

    /// <summary>Null when the good pack's unpacked folder is as it was; else the finding.</summary>
    private Verdict? Kept(string neighbour) =>
        Directory.Exists(neighbour) && Listing(neighbour) == _goodListing ? null : Verdict.Finding("lost", "the unpacked folder of another pack in the cache was changed or removed");

    private static string Listing(string folder) => string.Join("\n", Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
        .Select(f => $"{Path.GetRelativePath(folder, f)} {Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))}").Order(StringComparer.Ordinal));

    /// <summary>
    /// The unpacking folder may hold only finished folders of this pack ("NAME-KEY-2"); a refused pack leaves none
    /// behind, and no staging folder survives either way.
    /// </summary>
    private static string? Leftovers(string unpacked, bool accepted)
    {
        var names = Directory.EnumerateFileSystemEntries(unpacked).Select(Path.GetFileName).Where(n => !n!.StartsWith("good.assetBundle-", StringComparison.Ordinal)).ToList();
        var bad = names.Where(n => !Finished().IsMatch(n!) || !accepted).ToList();
        return bad.Count == 0 ? null : $"{(accepted ? "opened" : "refused")} pack left {string.Join(", ", bad.Take(3))} in the unpacking folder";
    }

    [GeneratedRegex("^fuzz\\.assetBundle-[0-9a-f]{16}-2$")]
    private static partial Regex Finished();
}
