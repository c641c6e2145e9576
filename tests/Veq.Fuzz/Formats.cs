namespace Veq.Fuzz;

/// <summary>The formats by name, and the one way an input is made from a seed and its number.</summary>
public static class Formats
{
    public static readonly string[] Names = ["packs", "manifests", "scenes", "media-lists", "prefs", "scenarios", "catalogues"];

    public static FuzzFormat Create(string name) => name switch
    {
        "packs" => new PackFuzz(),
        "manifests" => new ManifestFuzz(),
        "scenes" => new SceneFuzz(),
        "media-lists" => new MediaListFuzz(),
        "prefs" => new PrefsFuzz(),
        "scenarios" => new ScenarioFuzz(),
        "catalogues" => new CatalogueFuzz(),
        "selftest" => new SelfTestFuzz(),
        _ => throw new ArgumentException($"unknown format '{name}' (formats: {string.Join(", ", Names)})", nameof(name)),
    };

    /// <summary>Input number <paramref name="index"/> of a run with <paramref name="seed"/>: the same bytes every time.</summary>
    public static byte[] Input(FuzzFormat format, Corpus corpus, long seed, long index)
    {
        var mixed = unchecked((ulong)seed * 0x9E3779B97F4A7C15UL) ^ unchecked((ulong)index * 0xBF58476D1CE4E5B9UL) ^ (ulong)StableHash(format.Name);
        return format.Make(new Random((int)(mixed ^ (mixed >> 32))), corpus);
    }

    private static uint StableHash(string s)
    {
        var h = 2166136261u;
        foreach (var c in s)
        {
            h = unchecked((h ^ c) * 16777619u);
        }

        return h;
    }
}
