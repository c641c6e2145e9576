using System.Globalization;
using System.IO.Compression;
using System.Security;
using System.Text;

namespace Stage.Ar.Vision;

/// <summary>Builds a dataset's description and data files from target pictures; for tests and the content builder.</summary>
public sealed class TargetDatasetWriter
{
    /// <summary>
    /// The time every entry carries, so the same targets always give the same bytes whatever the clock says
    /// (builds skip unchanged output and compare hashes).
    /// </summary>
    public static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly List<(string Name, float Width, string Picture, byte[] Png)> _targets = new();

    public TargetDatasetWriter(string name = "VEQ")
    {
        Name = name;
    }

    public string Name { get; }

    /// <summary>
    /// Computes each target's recognition features into "features/NAME.bin" of the data file (on by default; off for
    /// datasets only the geometric backends read).
    /// </summary>
    public bool ComputeFeatures { get; set; } = true;

    /// <summary>Adds a target: its name, physical width in metres and picture (PNG bytes) stored as "NAME.png".</summary>
    public TargetDatasetWriter Add(string name, float widthMetres, byte[] png)
    {
        if (TargetDataset.PngSize(png) is null)
        {
            throw new ArgumentException($"The picture of '{name}' is not a PNG.", nameof(png));
        }

        _targets.Add((name, widthMetres, name + ".png", png));
        return this;
    }

    /// <summary>Writes both files into the folder (created when missing).</summary>
    public void Write(string folder, DatasetFiles files)
    {
        ArgumentNullException.ThrowIfNull(files);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, files.DescriptionFile), DescriptionXml(), new UTF8Encoding(false));
        var dat = Path.Combine(folder, files.DataFile);
        File.Delete(dat);
        using var zip = ZipFile.Open(dat, ZipArchiveMode.Create);
        using var extractor = ComputeFeatures ? new FeatureExtractor() : null;
        var index = new StringBuilder("# picture\twidth\theight\n");
        foreach (var t in _targets)
        {
            using (var s = Entry(zip, t.Picture, CompressionLevel.Optimal).Open())
            {
                s.Write(t.Png);
            }

            var featuresEntry = TargetDataset.FeaturesEntry(t.Name);
            if (extractor?.FromPicture(t.Png) is { } features && !t.Name.Contains('/', StringComparison.Ordinal) && TargetDataset.IsSafeEntryName(featuresEntry))
            {
                // Descriptors are close to random bits: compressing them costs load time and saves nothing.
                using var s = Entry(zip, featuresEntry, CompressionLevel.NoCompression).Open();
                s.Write(features.ToBytes());
            }

            var (w, h) = TargetDataset.PngSize(t.Png)!.Value;
            index.Append(CultureInfo.InvariantCulture, $"{t.Picture}\t{w}\t{h}\n");
        }

        using var indexStream = Entry(zip, TargetDataset.IndexEntry, CompressionLevel.Optimal).Open();
        indexStream.Write(Encoding.UTF8.GetBytes(index.ToString()));
    }

    private static ZipArchiveEntry Entry(ZipArchive zip, string name, CompressionLevel level)
    {
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = EntryTime;
        return entry;
    }

    public string DescriptionXml()
    {
        var sb = new StringBuilder("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        sb.Append(CultureInfo.InvariantCulture, $"<TargetDataset name=\"{SecurityElement.Escape(Name)}\">\n");
        foreach (var t in _targets)
        {
            sb.Append(CultureInfo.InvariantCulture,
                $"  <ImageTarget name=\"{SecurityElement.Escape(t.Name)}\" width=\"{t.Width.ToString("R", CultureInfo.InvariantCulture)}\" picture=\"{SecurityElement.Escape(t.Picture)}\" />\n");
        }

        sb.Append("</TargetDataset>\n");
        return sb.ToString();
    }
}
