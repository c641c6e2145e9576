using System.Globalization;

namespace Stage.Ar.Street.Bench;

/// <summary>
/// --width, --height, --rounds, --frames, --warmup, --dataset (the built viewer's shipped dataset by default), --shots
/// (a folder for one screenshot per road), --murals-per-street (the city's default; a large number hangs every mural
/// on one street, as the street was before the city).
/// </summary>
internal sealed record BenchOptions(int Width, int Height, int Rounds, int Frames, int Warmup, string Dataset, string? Shots, int? MuralsPerStreet)
{
    public static BenchOptions Parse(string[] args)
    {
        string? Value(string name)
        {
            var i = Array.IndexOf(args, name);
            return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
        }

        int Number(string name, int fallback) => Value(name) is { } v ? int.Parse(v, CultureInfo.InvariantCulture) : fallback;

        return new BenchOptions(
            Number("--width", 1280),
            Number("--height", 720),
            Number("--rounds", 10),
            Number("--frames", 60),
            Number("--warmup", 10),
            Value("--dataset") ?? Path.Combine(RepositoryRoot(), "src", "Veq", "bin", "Release", "net10.0", "content", "StreamingAssets", "Dataset"),
            Value("--shots") is { } shots ? Path.GetFullPath(shots) : null,
            Value("--murals-per-street") is { } per ? int.Parse(per, CultureInfo.InvariantCulture) : null);
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Veq.slnx")))
            {
                return dir.FullName;
            }
        }

        return Directory.GetCurrentDirectory();
    }
}
