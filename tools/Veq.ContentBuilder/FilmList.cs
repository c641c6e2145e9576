/*
 * Read puts the films derived from the member list first and appends those of the YAML list, if
 * that file exists. It then checks the joined list for repeated outputs and for its size. ReadFilm
 * validates one YAML entry and fills in defaults, with MotionOf choosing the motion when none is
 * given. The first broken rule throws a TargetListException, so callers get a whole valid list or
 * none.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Veq.ContentBuilder;

/// <summary>
/// The films to make: one per film mural of the member list (its film and still below StreamingAssets/VideoTextures),
/// then the entries of content/films/films.yaml. Outputs stay inside the built content and are each made once.
/// </summary>
public static class FilmList
{
    public const string Folder = "films";
    public const string FileName = "films.yaml";
    public const int MaxFilms = 256;

    private static readonly string[] Keys = ["out", "mural", "seconds", "longSide", "motion", "still"];

    public static IReadOnlyList<FilmSource> Read(string contentFolder)
    {
        var films = VideoMemberList.Read(contentFolder)
            .Select(m => new FilmSource("StreamingAssets/" + m.FilmPath, m.Name, FilmSource.DefaultSeconds, FilmSource.DefaultLongSide, MotionOf(m.Name), Still: true))
            .ToList();
        var path = Path.Combine(contentFolder, Folder, FileName);
        if (File.Exists(path))
        {
            films.AddRange(ReadList(path));
        }

        // Checked over both sources, so a YAML entry cannot replace a member's film; names
        // differing only in case count as different.
        var outs = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in films)
        {
            if (!outs.Add(f.Out))
            {
                throw new TargetListException($"{FileName}: the film '{f.Out}' is made twice");
            }
        }

        return films.Count > MaxFilms ? throw new TargetListException($"{FileName}: more than {MaxFilms} films") : films;
    }

    /// <summary>A motion picked by the name, so neighbouring murals move differently and a rebuild picks the same.</summary>
    public static FilmMotion MotionOf(string name)
    {
        // Computed by hand because string.GetHashCode varies between processes. "A" gives 17 * 31
        // + 65 = 592, and 592 % 4 = 0; "B" gives 593, so 1.
        var h = 17u;
        foreach (var c in name)
        {
            h = (h * 31) + c;
        }

        // The 4 must match the number of motions, with values 0 to 3; changing it reassigns the
        // motions of existing films.
        return (FilmMotion)(h % 4);
    }

    private static List<FilmSource> ReadList(string path)
    {
        var list = YamlListFile.Read(path, "films");

        return [.. list.Children.Select(ReadFilm)];
    }

    private static FilmSource ReadFilm(YamlNode node)
    {
        var line = node.Start.Line;
        if (node is not YamlMappingNode map)
        {
            throw new TargetListException($"{FileName}:{line}: a film must be a map with out and mural");
        }

        foreach (var key in map.Children.Keys)
        {
            // Unknown keys are refused so that a misspelt optional field does not silently fall
            // back to its default. Case matters.
            if (key is not YamlScalarNode { Value: { } k } || !Keys.Contains(k))
            {
                throw new TargetListException($"{FileName}:{key.Start.Line}: unknown field '{key}' (known: {string.Join(", ", Keys)})");
            }
        }

        var output = Text(map, "out") ?? throw new TargetListException($"{FileName}:{line}: the film has no 'out'");
        var segments = output.Split('/');
        // The path is later joined to the output folder, so it may not climb out of it. "a/b.mp4"
        // passes; "b.mp4" has no folder, "/a/b.mp4" has an empty first segment and "a/../b.mp4"
        // steps upwards.
        if (!output.EndsWith(".mp4", StringComparison.Ordinal) || segments.Length < 2
            || segments.Any(s => s.Length == 0 || s is "." or ".." || s.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.'))))
        {
            throw new TargetListException($"{FileName}:{line}: out '{output}' must be a relative path of plain names (folder/NAME.mp4)");
        }

        var mural = Text(map, "mural") ?? throw new TargetListException($"{FileName}:{line}: the film has no 'mural'");
        var seconds = Number(map, "seconds", line, FilmSource.DefaultSeconds, 1, 30);
        var side = Number(map, "longSide", line, FilmSource.DefaultLongSide, 64, 1280);
        // SizeOf takes this side unrounded, and the encoder needs even sizes.
        if (side % 2 != 0)
        {
            throw new TargetListException($"{FileName}:{line}: longSide must be even");
        }

        // Enum.TryParse also accepts numbers, so "2" would pass as a defined motion; the digit
        // test refuses it.
        var motion = Text(map, "motion") is { } m
            ? Enum.TryParse<FilmMotion>(m, ignoreCase: true, out var parsed) && Enum.IsDefined(parsed) && !m.Any(char.IsDigit)
                ? parsed
                : throw new TargetListException($"{FileName}:{line}: motion '{m}' is not one of drift, glow, shine, tint")
            : MotionOf(mural);
        // Only the exact lower-case words count: "True" or "yes" is an error, and a missing field
        // means no still.
        var still = Text(map, "still") switch
        {
            null or "false" => false,
            "true" => true,
            var other => throw new TargetListException($"{FileName}:{line}: still must be true or false, not '{other}'"),
        };
        return new FilmSource(output, mural, seconds, side, motion, still);
    }

    /// <summary>
    /// Null for a missing key and also for a list or map as the value, so "out: [a]" is reported as
    /// having no 'out'.
    /// </summary>
    private static string? Text(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(key, out var node) && node is YamlScalarNode { Value: { } v } ? v : null;

    private static int Number(YamlMappingNode map, string key, long line, int fallback, int min, int max)
    {
        if (Text(map, key) is not { } text)
        {
            return fallback;
        }

        // NumberStyles.None allows digits only, so "+5", "2.5" and "-1" are refused. Both limits
        // are included: seconds may be 1 or 30.
        return int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= min && n <= max
            ? n
            : throw new TargetListException($"{FileName}:{line}: {key} must be a whole number from {min} to {max}");
    }
}
