using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Stage.Content;

/// <summary>
/// Builds a content pack: add templates and files, then write it. The output depends only on what was added (entries
/// in name order, fixed times), so a rebuild of unchanged content gives the same bytes. Films and pictures, which
/// are compressed already, are stored as they are.
/// </summary>
public sealed class ContentPackWriter
{
    /// <summary>The time every entry carries, whatever the clock says when the pack is written.</summary>
    public static readonly DateTimeOffset EntryTime = new(2020, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private static readonly string[] Stored = [".mp4", ".png", ".ogg", ".jpg", ".jpeg"];

    private readonly SortedDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly SortedDictionary<string, string> _templates = new(StringComparer.Ordinal);

    /// <summary>Adds a template under its name, stored as "Templates/NAME.yaml".</summary>
    public ContentPackWriter AddTemplate(string name, string yaml)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(yaml);
        var path = $"Templates/{name}.yaml";
        AddFile(path, Encoding.UTF8.GetBytes(yaml));
        _templates[name] = path;
        return this;
    }

    /// <summary>Adds a file at a pack path ("Textures/Wall.png"); assets are then found by the path without extension.</summary>
    public ContentPackWriter AddFile(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var problem = PackEntryName.Problem(path)
            ?? (PackEntryName.IsFolder(path) ? "names a folder" : path == ContentPackManifest.EntryName ? "is a reserved name" : null);
        if (problem is not null)
        {
            throw new ArgumentException($"'{path}' cannot be a pack entry: it {problem}.", nameof(path));
        }

        _files[path] = bytes;
        return this;
    }

    public ContentPackManifest Manifest() => new(
        ContentPackManifest.CurrentFormat,
        new Dictionary<string, string>(_templates),
        _files.Select(f => new ContentPackAsset(f.Key, f.Value.Length, Convert.ToHexStringLower(SHA256.HashData(f.Value)))).ToList());

    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        WriteTo(stream);
        return stream.ToArray();
    }

    /// <summary>Writes the pack to a file through a temporary file beside it, so a reader never sees half a pack.</summary>
    public void Write(string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        var temp = file + ".writing";
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                WriteTo(stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, file, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    public void WriteTo(Stream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var zip = new ZipArchive(stream, ZipArchiveMode.Create, leaveOpen: true);
        Add(zip, ContentPackManifest.EntryName, Encoding.UTF8.GetBytes(Manifest().ToYaml()));
        foreach (var (path, bytes) in _files)
        {
            Add(zip, path, bytes);
        }
    }

    private static void Add(ZipArchive zip, string path, byte[] bytes)
    {
        var stored = Stored.Any(e => path.EndsWith(e, StringComparison.OrdinalIgnoreCase));
        var entry = zip.CreateEntry(path, stored ? CompressionLevel.NoCompression : CompressionLevel.Optimal);
        entry.LastWriteTime = EntryTime;
        using var s = entry.Open();
        s.Write(bytes);
    }
}
