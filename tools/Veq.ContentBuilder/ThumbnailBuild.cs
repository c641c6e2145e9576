using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Stage.Ar.Vision;

namespace Veq.ContentBuilder;

/// <summary>
/// Writes one thumbnail per folder of content/pieces below resources/Scene Thumbnails (TITLE.png), made from the
/// target pictures the dataset build paints: the target named after the piece's title, or, for a piece spread over
/// several murals, the targets named the title and a number, in a grid. Each fits a square of
/// <see cref="ThumbnailSide"/> pixels and keeps its mural's shape. A stamp over the target list, its SVG files, the
/// piece names and the builder itself leaves an unchanged build alone.
/// </summary>
public sealed partial class ThumbnailBuild
{
    public const int ThumbnailSide = 256;
    public const string StampFile = "thumbnails.stamp";

    // The overlay's background, between the murals of a piece that has several.
    private static readonly (byte R, byte G, byte B) Gap = (14, 26, 34);

    private static readonly string BuilderIdentity = typeof(ThumbnailBuild).Assembly.ManifestModule.ModuleVersionId.ToString();

    public ThumbnailBuild(string contentFolder, string outputFolder)
    {
        ContentFolder = contentFolder;
        OutputFolder = outputFolder;
    }

    public string ContentFolder { get; }

    public string OutputFolder { get; }

    public string ThumbnailsFolder => Path.Combine(OutputFolder, "resources", "Scene Thumbnails");

    private string StampPath => Path.Combine(OutputFolder, StampFile);

    /// <summary>Builds when something changed; returns the thumbnails written and one warning per piece without a target.</summary>
    public (int Written, IReadOnlyList<string> Warnings) Run(bool force = false)
    {
        var piecesFolder = Path.Combine(ContentFolder, PackBuild.PiecesFolder);
        var listPath = Path.Combine(ContentFolder, TargetDatasetBuild.TargetsFolder, TargetList.FileName);
        if (!Directory.Exists(piecesFolder) || !File.Exists(listPath))
        {
            return (0, []);
        }

        var titles = Directory.EnumerateDirectories(piecesFolder).Select(d => PackBuild.Title(Path.GetFileName(d)))
            .Order(StringComparer.Ordinal).ToList();
        var targets = TargetList.Read(listPath);
        var hash = InputHash(listPath, targets, titles);
        var warnings = new List<string>();
        var plan = new List<(string Title, List<TargetSource> Targets)>();
        foreach (var title in titles)
        {
            var own = TargetsOf(title, targets);
            if (own.Count == 0)
            {
                warnings.Add($"content builder: warning: piece '{title}' has no target named '{title}' (or '{title}1', '{title}2', ...); it gets no thumbnail");
            }
            else
            {
                plan.Add((title, own));
            }
        }

        if (!force && File.Exists(StampPath) && File.ReadAllText(StampPath).Trim() == hash
            && plan.All(p => File.Exists(PathOf(p.Title))))
        {
            return (0, warnings);
        }

        Directory.CreateDirectory(ThumbnailsFolder);
        File.Delete(StampPath);
        var pictures = new TargetDatasetBuild(ContentFolder, OutputFolder);
        foreach (var (title, own) in plan)
        {
            var (width, height, rgba) = PictureScale.Grid([.. own.Select(t => (t.PixelWidth, t.PixelHeight, pictures.Pixels(t)))], Gap);
            var (w, h) = PictureScale.Fit(width, height, ThumbnailSide);
            File.WriteAllBytes(PathOf(title), PngWriter.Encode(w, h, PictureScale.Shrink(rgba, width, height, w, h)));
        }

        File.WriteAllText(StampPath, hash + "\n");
        return (plan.Count, warnings);
    }

    /// <summary>The piece's own targets: the one named after it, else those named after it and a number, by number.</summary>
    public static List<TargetSource> TargetsOf(string title, IReadOnlyList<TargetSource> targets)
    {
        if (targets.FirstOrDefault(t => t.Name == title) is { } single)
        {
            return [single];
        }

        return [.. targets
            .Select(t => (Target: t, Match: Numbered().Match(t.Name)))
            .Where(m => m.Match.Success && m.Match.Groups[1].Value == title)
            .OrderBy(m => int.Parse(m.Match.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture))
            .Select(m => m.Target)];
    }

    [GeneratedRegex("^(.+?)([0-9]{1,6})$")]
    private static partial Regex Numbered();

    private string PathOf(string title) => Path.Combine(ThumbnailsFolder, title + ".png");

    private string InputHash(string listPath, IReadOnlyList<TargetSource> targets, IEnumerable<string> titles)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(Encoding.UTF8.GetBytes(BuilderIdentity + "\n" + ThumbnailSide + "\n"));
        sha.AppendData(File.ReadAllBytes(listPath));
        foreach (var t in targets.Where(t => t.SvgFile is not null))
        {
            var svg = Path.Combine(ContentFolder, TargetDatasetBuild.TargetsFolder, t.SvgFile!);
            sha.AppendData(Encoding.UTF8.GetBytes("\n" + t.SvgFile + "\n"));
            if (File.Exists(svg))
            {
                sha.AppendData(File.ReadAllBytes(svg));
            }
        }

        foreach (var title in titles)
        {
            sha.AppendData(Encoding.UTF8.GetBytes("\npiece " + title));
        }

        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }
}
