using System.Security.Cryptography;
using Stage.Ar;
using Stage.Ar.Vision;
using Stage.Logging;
using Stage.Vector;

namespace Veq.ContentBuilder;

/// <summary>
/// Builds the target dataset ("VEQ.xml", "VEQ.dat" under StreamingAssets/Dataset) from content/targets: SVG
/// pictures drawn with the vector rasteriser, generated murals painted from their seeds. A stamp beside the output
/// holds a hash of every input (the list, the SVG files, the builder itself); when it matches and both files are
/// there, nothing is done. Files are written to a side folder and moved in, the stamp last, so a build that stops
/// half-way runs again next time.
/// </summary>
public sealed class TargetDatasetBuild
{
    public const string TargetsFolder = "targets";
    public const string StampFile = "dataset.stamp";

    /// <summary>The folder and file names the viewer reads its dataset by (its settings name the same).</summary>
    public static DatasetFiles Files { get; } = new("Dataset", "VEQ.xml", "VEQ.dat");

    // Part of the hash: a change to how pictures or their recognition features are made must rebuild them.
    private static readonly string BuilderIdentity = typeof(TargetDatasetBuild).Assembly.ManifestModule.ModuleVersionId + "/" +
        typeof(TargetDatasetWriter).Assembly.ManifestModule.ModuleVersionId;

    public TargetDatasetBuild(string contentFolder, string outputFolder)
    {
        ContentFolder = contentFolder;
        OutputFolder = outputFolder;
    }

    public string ContentFolder { get; }

    public string OutputFolder { get; }

    public string DatasetFolder => Path.Combine(OutputFolder, "StreamingAssets", Files.FolderName);

    public string StampPath => Path.Combine(OutputFolder, StampFile);

    private string ListPath => Path.Combine(ContentFolder, TargetsFolder, TargetList.FileName);

    public BuildOutcome Run(bool force = false)
    {
        try
        {
            var targets = TargetList.Read(ListPath);
            var hash = InputHash(targets);
            if (!force && IsUpToDate(hash))
            {
                return new BuildOutcome(false, targets.Count, null, StampedWarnings());
            }

            var writer = new TargetDatasetWriter();
            var warnings = new List<string>();
            foreach (var t in targets)
            {
                var picture = Picture(t);
                writer.Add(t.Name, t.Width, picture);
                if (Weakness(t, picture) is { } warning)
                {
                    warnings.Add(warning);
                }
            }

            Publish(writer, hash, warnings);
            return new BuildOutcome(true, targets.Count, null, string.Join("\n", warnings));
        }
        catch (TargetListException e)
        {
            return new BuildOutcome(false, 0, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new BuildOutcome(false, 0, $"content builder: cannot write '{OutputFolder}': {e.Message}");
        }
    }

    /// <summary>A warning line when the target's picture rates as a weak target, else null.</summary>
    private static string? Weakness(TargetSource t, byte[] picture)
    {
        var rating = Trackability.Rate(picture);
        if (rating is null || rating.Score >= Trackability.WeakScore)
        {
            return null;
        }

        var reasons = rating.Reasons.Count > 0 ? string.Join("; ", rating.Reasons) : "no single measure stands out; all are middling";
        return $"content builder: warning: target '{t.Name}' scores {rating.Score}/100 for tracking (under {Trackability.WeakScore}): {reasons}";
    }

    // The stamp is the input hash on its first line, then the build's warnings, so an up-to-date run repeats them.
    private string[] StampLines() => File.Exists(StampPath) ? File.ReadAllLines(StampPath) : [];

    private string StampedWarnings() => string.Join("\n", StampLines().Skip(1).Where(l => l.Length > 0));

    private bool IsUpToDate(string hash) =>
        StampLines() is [var stamped, ..] && stamped.Trim() == hash
        && File.Exists(Path.Combine(DatasetFolder, Files.DescriptionFile))
        && File.Exists(Path.Combine(DatasetFolder, Files.DataFile));

    private string InputHash(IReadOnlyList<TargetSource> targets)
    {
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(System.Text.Encoding.UTF8.GetBytes(BuilderIdentity + "\n"));
        sha.AppendData(File.ReadAllBytes(ListPath));
        foreach (var t in targets.Where(t => t.SvgFile is not null))
        {
            sha.AppendData(System.Text.Encoding.UTF8.GetBytes("\n" + t.SvgFile + "\n"));
            sha.AppendData(ReadSvg(t));
        }

        return Convert.ToHexStringLower(sha.GetHashAndReset());
    }

    private byte[] ReadSvg(TargetSource t)
    {
        var path = Path.Combine(ContentFolder, TargetsFolder, t.SvgFile!);
        if (!File.Exists(path))
        {
            throw new TargetListException($"{TargetList.FileName}: the picture '{t.SvgFile}' of target '{t.Name}' is missing");
        }

        return File.ReadAllBytes(path);
    }

    private byte[] Picture(TargetSource t) => PngWriter.Encode(t.PixelWidth, t.PixelHeight, Pixels(t));

    /// <summary>The target's picture as the dataset holds it: opaque RGBA rows, top row first, at its pixel size.</summary>
    internal byte[] Pixels(TargetSource t)
    {
        if (t.MuralSeed is { } seed)
        {
            return MuralPainter.Paint(t.PixelWidth, t.PixelHeight, seed);
        }

        var log = new Log();
        var errors = new MemoryLogSink();
        log.AddSink(errors);
        var text = System.Text.Encoding.UTF8.GetString(ReadSvg(t));
        var texture = new SkiaVectorRasterizer(log).Rasterize(new VectorPicture(t.SvgFile!, text), t.PixelWidth, t.PixelHeight)
            ?? throw new TargetListException($"{TargetList.FileName}: target '{t.Name}': {string.Join(" ", errors.Texts(LogLevel.Error))}");

        // A tracker's picture is opaque: whatever the SVG leaves clear (a size of another shape) becomes grey.
        var px = texture.Pixels;
        for (var i = 0; i < px.Length; i += 4)
        {
            var a = px[i + 3];
            for (var k = 0; k < 3; k++)
            {
                px[i + k] = (byte)(((px[i + k] * a) + (128 * (255 - a)) + 127) / 255);
            }

            px[i + 3] = 255;
        }

        return px;
    }

    private void Publish(TargetDatasetWriter writer, string hash, List<string> warnings)
    {
        Directory.CreateDirectory(OutputFolder);
        File.Delete(StampPath);
        var side = DatasetFolder + ".new";
        if (Directory.Exists(side))
        {
            Directory.Delete(side, recursive: true);
        }

        writer.Write(side, Files);
        Directory.CreateDirectory(DatasetFolder);
        foreach (var name in new[] { Files.DataFile, Files.DescriptionFile })
        {
            File.Move(Path.Combine(side, name), Path.Combine(DatasetFolder, name), overwrite: true);
        }

        Directory.Delete(side, recursive: true);
        File.WriteAllLines(StampPath, [hash, .. warnings]);
    }
}
