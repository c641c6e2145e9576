using System.Globalization;
using System.IO.Compression;
using System.Xml;
using Stage.App;
using Stage.Logging;
using Stage.Resources;

namespace Stage.Ar;

/// <summary>
/// The image targets the tracker knows: the description file lists them (name, physical width in metres, picture
/// file) and the data file is a zip of the pictures with an "index.txt" of their pixel sizes. Entries under "features/" are
/// kept for what a recognising tracker precomputes. Both files are outside input: no DTDs, no resolver, checked
/// entry names, bounded sizes and counts.
/// </summary>
public sealed class TargetDataset
{
    public const string IndexEntry = "index.txt";

    /// <summary>Folder of the data file holding each target's precomputed features as "NAME.bin".</summary>
    public const string FeaturesFolder = "features/";

    public const int MaxTargets = 1024;
    public const int MaxEntries = 4096;
    public const long MaxEntryBytes = 32L * 1024 * 1024;
    public const long MaxTotalBytes = 512L * 1024 * 1024;
    public const long MaxDescriptionBytes = 4L * 1024 * 1024;

    public const int MaxPictureSide = 16384;

    private static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    // Picture entries by name, with their declared size; their bytes stay in the data file until asked for.
    private readonly Dictionary<string, long> _pictures;
    private readonly string? _dataPath;
    private readonly Dictionary<string, byte[]> _features;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Lazy<Texture2D?>> _decoded = new(StringComparer.Ordinal);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, Texture2D> _onDemand = new(StringComparer.Ordinal);

    private TargetDataset(string name, IReadOnlyList<DatasetTarget> targets, Dictionary<string, long> pictures, Dictionary<string, byte[]> features, string? folder, string? dataPath = null)
    {
        _dataPath = dataPath;
        Name = name;
        Targets = targets;
        _pictures = pictures;
        _features = features;
        Folder = folder;
    }

    public static TargetDataset Empty { get; } = new("", Array.Empty<DatasetTarget>(), new(StringComparer.Ordinal), new(StringComparer.Ordinal), null);

    public string Name { get; }

    /// <summary>The targets in file order; the virtual street places murals in this order.</summary>
    public IReadOnlyList<DatasetTarget> Targets { get; }

    /// <summary>Where the dataset was read from, or null for the empty one.</summary>
    public string? Folder { get; }

    /// <summary>
    /// The PNG bytes of a target's picture, read from the data file each call (they are not held: 82 murals are
    /// 100 MB); null when it has none or the file can no longer be read. Safe from any thread.
    /// </summary>
    public byte[]? GetPicture(DatasetTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (_dataPath is null || !_pictures.ContainsKey(target.Picture))
        {
            return null;
        }

        try
        {
            using var zip = ZipFile.OpenRead(_dataPath);
            long total = 0;
            return zip.GetEntry(target.Picture) is { } entry ? ReadBounded(entry, Path.GetFileName(_dataPath), ref total) : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or DatasetException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// A target's picture decoded, once, and kept; null when it has none or it is not a PNG this engine reads.
    /// </summary>
    public Texture2D? GetPictureTexture(DatasetTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return _decoded.GetOrAdd(target.Picture, picture => new Lazy<Texture2D?>(
            () => GetPicture(target) is { } png ? Texture2D.FromPng(png, picture) : null)).Value;
    }

    /// <summary>
    /// A target's picture as a texture the drawing backend decodes when it draws it, at the size it is drawn, and
    /// lets go when it is far; the same texture for every call.
    /// </summary>
    public Texture2D OnDemandPicture(DatasetTarget target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return _onDemand.GetOrAdd(target.Picture, picture => Texture2D.OnDemand(picture, target.PixelWidth, target.PixelHeight,
            () => GetPicture(target) is { } png ? Texture2D.FromPng(png, picture) : null));
    }

    /// <summary>The raw bytes of a target's "features/NAME.bin", or null when the dataset has none for it.</summary>
    public byte[]? GetFeatures(DatasetTarget target) => _features.GetValueOrDefault(target.Name);

    /// <summary>The entry name of a target's features in the data file.</summary>
    public static string FeaturesEntry(string targetName) => FeaturesFolder + targetName + ".bin";

    /// <summary>Persistent data when both files are there (a copy made at start-up), else the streaming assets.</summary>
    public static string ChooseFolder(AppInfo app, DatasetFiles files)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(files);
        var persistent = Path.Combine(app.PersistentDataPath, files.FolderName);
        return File.Exists(Path.Combine(persistent, files.DescriptionFile)) && File.Exists(Path.Combine(persistent, files.DataFile))
            ? persistent
            : Path.Combine(app.StreamingAssetsPath, files.FolderName);
    }

    /// <summary>Reads the dataset of a folder; on any fault logs one error and gives the empty dataset.</summary>
    public static TargetDataset LoadOrEmpty(string folder, DatasetFiles files, Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        try
        {
            return Load(folder, files);
        }
        catch (DatasetException e)
        {
            log.Error($"Dataset '{folder}' could not be loaded: {e.Message}. Tracking runs with no targets.");
            return Empty;
        }
    }

    /// <summary>Reads the dataset of a folder.</summary>
    /// <exception cref="DatasetException">A file is missing, malformed or unsafe.</exception>
    public static TargetDataset Load(string folder, DatasetFiles files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var (descriptionFile, dataFile) = (files.DescriptionFile, files.DataFile);
        var xmlPath = Path.Combine(folder, descriptionFile);
        var datPath = Path.Combine(folder, dataFile);
        foreach (var p in new[] { xmlPath, datPath })
        {
            if (!File.Exists(p))
            {
                throw new DatasetException($"{Path.GetFileName(p)} is missing");
            }
        }

        var (name, entries) = ReadDescription(xmlPath, descriptionFile);
        var (pictures, headers, sizes, features) = ReadData(datPath, dataFile);
        var targets = new List<DatasetTarget>(entries.Count);
        foreach (var (targetName, width, picture) in entries)
        {
            if (!headers.TryGetValue(picture, out var png))
            {
                throw new DatasetException($"{dataFile} has no picture '{picture}' for target '{targetName}'");
            }

            var (pw, ph) = PngSize(png) ?? throw new DatasetException($"{dataFile}: '{picture}' is not a PNG picture");
            if (sizes.TryGetValue(picture, out var listed) && listed != (pw, ph))
            {
                throw new DatasetException($"{dataFile}: '{picture}' is {pw}x{ph} but the index says {listed.Item1}x{listed.Item2}");
            }

            targets.Add(new DatasetTarget(targetName, width, width * ph / pw, picture, pw, ph));
        }

        return new TargetDataset(name, targets, pictures, features, folder, datPath);
    }

    private static (string Name, List<(string Name, float Width, string Picture)> Targets) ReadDescription(string path, string descriptionFile)
    {
        if (new FileInfo(path).Length > MaxDescriptionBytes)
        {
            throw new DatasetException($"{descriptionFile} is larger than {MaxDescriptionBytes} bytes");
        }

        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true };
        var list = new List<(string, float, string)>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var datasetName = "";
        try
        {
            using var reader = XmlReader.Create(path, settings);
            var sawRoot = false;
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element)
                {
                    continue;
                }

                var at = reader is IXmlLineInfo li ? li.LineNumber : 0;
                if (!sawRoot)
                {
                    if (reader.LocalName != "TargetDataset")
                    {
                        throw new DatasetException($"{descriptionFile}:{at}: the root element must be TargetDataset");
                    }

                    sawRoot = true;
                    datasetName = reader.GetAttribute("name") ?? "";
                    continue;
                }

                if (reader.LocalName != "ImageTarget")
                {
                    continue;
                }

                var name = reader.GetAttribute("name");
                var widthText = reader.GetAttribute("width");
                var picture = reader.GetAttribute("picture");
                if (string.IsNullOrEmpty(name) || string.IsNullOrEmpty(picture) || widthText is null)
                {
                    throw new DatasetException($"{descriptionFile}:{at}: ImageTarget needs name, width and picture");
                }

                if (!float.TryParse(widthText, NumberStyles.Float, CultureInfo.InvariantCulture, out var width) || !float.IsFinite(width) || width <= 0f)
                {
                    throw new DatasetException($"{descriptionFile}:{at}: width '{widthText}' of '{name}' is not a positive number of metres");
                }

                if (!names.Add(name))
                {
                    throw new DatasetException($"{descriptionFile}:{at}: target '{name}' is listed twice");
                }

                if (list.Count == MaxTargets)
                {
                    throw new DatasetException($"{descriptionFile} lists more than {MaxTargets} targets");
                }

                list.Add((name, width, picture));
            }

            if (!sawRoot)
            {
                throw new DatasetException($"{descriptionFile} has no TargetDataset element");
            }
        }
        catch (XmlException e)
        {
            throw new DatasetException($"{descriptionFile}:{e.LineNumber}: {e.Message}", e);
        }

        return (datasetName, list);
    }

    private static (Dictionary<string, long> Pictures, Dictionary<string, byte[]> Headers, Dictionary<string, (int, int)> Sizes, Dictionary<string, byte[]> Features) ReadData(string path, string dataFile)
    {
        var pictures = new Dictionary<string, long>(StringComparer.Ordinal);
        var headers = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var features = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var sizes = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        try
        {
            using var zip = ZipFile.OpenRead(path);
            if (zip.Entries.Count > MaxEntries)
            {
                throw new DatasetException($"{dataFile} has more than {MaxEntries} entries");
            }

            long total = 0;
            foreach (var entry in zip.Entries)
            {
                var name = entry.FullName;
                if (!IsSafeEntryName(name))
                {
                    throw new DatasetException($"{dataFile}: unsafe entry name '{name}'");
                }

                if (name.EndsWith('/'))
                {
                    continue;
                }

                if (!name.Contains('/', StringComparison.Ordinal) && name != IndexEntry)
                {
                    // Only the header is read now; the whole picture when asked for, bounded then.
                    if (entry.Length > MaxEntryBytes || (total += entry.Length) > MaxTotalBytes)
                    {
                        throw new DatasetException($"{dataFile}: entry '{entry.FullName}' is larger than allowed");
                    }

                    pictures[name] = entry.Length;
                    headers[name] = ReadHeader(entry);
                    continue;
                }

                var bytes = ReadBounded(entry, dataFile, ref total);
                if (name == IndexEntry)
                {
                    ParseIndex(bytes, dataFile, sizes);
                }
                else if (name.StartsWith(FeaturesFolder, StringComparison.Ordinal) && name.EndsWith(".bin", StringComparison.Ordinal)
                    && name.IndexOf('/', FeaturesFolder.Length) < 0)
                {
                    // Checked only when a tracker parses them: a bad features file costs its target, not the dataset.
                    features[name[FeaturesFolder.Length..^4]] = bytes;
                }
            }
        }
        catch (InvalidDataException e)
        {
            throw new DatasetException($"{dataFile} is not a readable zip ({e.Message})", e);
        }
        catch (IOException e)
        {
            throw new DatasetException($"{dataFile} could not be read ({e.Message})", e);
        }

        return (pictures, headers, sizes, features);
    }

    /// <summary>The first bytes of an entry, enough for a PNG's size.</summary>
    private static byte[] ReadHeader(ZipArchiveEntry entry)
    {
        using var input = entry.Open();
        var header = new byte[24];
        var n = input.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        return header[..n];
    }

    /// <summary>Relative, forward-slash names only: no rooted paths, drive letters, backslashes or "..".</summary>
    public static bool IsSafeEntryName(string name)
    {
        if (name.Length == 0 || name.Length > 260 || name[0] == '/' || name.Contains('\\', StringComparison.Ordinal)
            || name.Contains(':', StringComparison.Ordinal) || name.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        foreach (var part in name.TrimEnd('/').Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..")
            {
                return false;
            }
        }

        return true;
    }

    private static byte[] ReadBounded(ZipArchiveEntry entry, string dataFile, ref long total)
    {
        if (entry.Length > MaxEntryBytes)
        {
            throw new DatasetException($"{dataFile}: entry '{entry.FullName}' is larger than {MaxEntryBytes} bytes");
        }

        // The declared length may lie; count what actually comes out.
        using var input = entry.Open();
        using var output = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            total += n;
            if (output.Length + n > MaxEntryBytes || total > MaxTotalBytes)
            {
                throw new DatasetException($"{dataFile}: entry '{entry.FullName}' unpacks to more than allowed");
            }

            output.Write(buffer, 0, n);
        }

        return output.ToArray();
    }

    private static void ParseIndex(byte[] bytes, string dataFile, Dictionary<string, (int, int)> sizes)
    {
        var lineNo = 0;
        foreach (var raw in System.Text.Encoding.UTF8.GetString(bytes).Split('\n'))
        {
            lineNo++;
            var line = raw.Trim();
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            var parts = line.Split('\t');
            if (parts.Length != 3 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                || !int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var h))
            {
                throw new DatasetException($"{dataFile}: {IndexEntry}:{lineNo}: expected 'picture<TAB>width<TAB>height'");
            }

            sizes[parts[0]] = (w, h);
        }
    }

    /// <summary>Width and height from a PNG's header, or null when the bytes are not a PNG.</summary>
    public static (int Width, int Height)? PngSize(byte[] png)
    {
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(PngSignature) || png[12] != 'I' || png[13] != 'H' || png[14] != 'D' || png[15] != 'R')
        {
            return null;
        }

        var w = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        var h = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        return w > 0 && h > 0 && w <= MaxPictureSide && h <= MaxPictureSide ? (w, h) : null;
    }
}
