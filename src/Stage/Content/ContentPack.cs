using System.Collections.ObjectModel;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Stage.Yaml;

namespace Stage.Content;

using Stage.Resources;

/// <summary>
/// An opened content pack ("NAME.assetBundle"): a zip of templates, meshes, pictures, sounds, clips, controllers,
/// materials and films with a manifest. Opening checks the whole pack (entry names, counts and sizes, hashes,
/// template component kinds) and unpacks it to a folder, from which its assets decode exactly like the engine's
/// resources; a pack's templates look up <c>{asset: path}</c> in the pack first, then in the engine's resources.
/// Stored films are not unpacked: they are checked where they lie and played from their range in the pack file.
/// Packs are data: nothing in one is run.
/// </summary>
public sealed class ContentPack
{
    private const string CompleteMark = ".complete";

    // Unpacked folders without this mark are of the layout that held copies of the films; they are replaced.
    private const string Layout = "-2";

    private readonly Engine _engine;
    private readonly Resources _resources;
    private readonly Dictionary<string, Template> _templates;
    private readonly Dictionary<string, FileRange> _films;

    private ContentPack(Engine engine, string file, ContentPackManifest manifest, string folder, Resources resources, Dictionary<string, Template> templates, Dictionary<string, FileRange> films)
    {
        _films = films;
        _engine = engine;
        File = file;
        Manifest = manifest;
        Folder = folder;
        _resources = resources;
        _templates = templates;
    }

    /// <summary>The pack's file name, "NAME.assetBundle".</summary>
    public string Name => Path.GetFileName(File);

    public string File { get; }

    public ContentPackManifest Manifest { get; }

    /// <summary>Where the pack is unpacked (all but its stored films, see <see cref="Film"/>).</summary>
    public string Folder { get; }

    public IEnumerable<string> TemplateNames => _templates.Keys;

    /// <summary>
    /// Opens and checks a pack. Throws <see cref="ContentPackException"/> naming the pack and its first problem.
    /// It unpacks below <paramref name="unpackFolder"/> (default: "AssetBundles/.unpacked" in the persistent data).
    /// </summary>
    public static ContentPack Open(string file, Engine engine, ContentPackLimits? limits = null, string? unpackFolder = null)
    {
        ArgumentNullException.ThrowIfNull(file);
        ArgumentNullException.ThrowIfNull(engine);
        return Open(file, engine, limits ?? ContentPackLimits.Default, unpackFolder ?? Path.Combine(engine.Application.PersistentDataPath, "AssetBundles", ".unpacked"), wholeFileChecked: false);
    }

    /// <summary>
    /// Any thread: touches no engine state. With <paramref name="wholeFileChecked"/> the file matched the hash it was
    /// accepted with, so an already unpacked pack's entries are not hashed again (they were when it was unpacked),
    /// nor are the stored films, which are played from the checked file itself; its templates are still read and parsed. Entries <paramref name="streamed"/> wrote while the pack arrived are
    /// taken as they are when their size and hash are the manifest's; the rest is unpacked here.
    /// </summary>
    internal static ContentPack Open(string file, Engine engine, ContentPackLimits limits, string unpackFolder, bool wholeFileChecked, StreamedUnpack? streamed = null)
    {
        var name = Path.GetFileName(file);
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            using var zip = OpenZip(stream, name);
            return Read(zip, stream, file, name, engine, limits, unpackFolder, wholeFileChecked, streamed);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentPackException(name, e is FileNotFoundException or DirectoryNotFoundException
                ? "the file does not exist"
                : $"it cannot be read or unpacked ({e.Message})");
        }
    }

    /// <summary>A template of the pack, or null with an error line when the pack has none of that name.</summary>
    public Template? LoadTemplate(string name)
    {
        if (_templates.TryGetValue(name ?? string.Empty, out var t))
        {
            return t;
        }

        _engine.Log.Error($"Content pack '{Name}' has no template '{name}'.");
        return null;
    }

    /// <summary>
    /// A film of the pack by its path with extension ("VideoTextures/Intro.mp4"), as the range the video player
    /// reads: inside the pack file for a stored film, else the unpacked copy whole. Null with an error line when the
    /// pack has no such file.
    /// </summary>
    public FileRange? Film(string path)
    {
        if (path is not null && _films.TryGetValue(path, out var range))
        {
            return range;
        }

        if (path is not null && Manifest.Assets.FirstOrDefault(a => a.Path == path) is { } asset)
        {
            var unpacked = Path.Combine(Folder, path.Replace('/', Path.DirectorySeparatorChar));
            if (System.IO.File.Exists(unpacked))
            {
                return new FileRange(unpacked, 0, asset.Size);
            }
        }

        _engine.Log.Error($"Content pack '{Name}' has no film '{ResourcePath.Printable(path ?? string.Empty)}'.");
        return null;
    }

    /// <summary>An asset by its path in the pack (no extension), else from the engine's resources; null when neither has it.</summary>
    public T? Load<T>(string path)
        where T : class =>
        _resources.Load<T>(path);

    public object? Load(string path, Type type) => _resources.Load(path, type);

    public override string ToString() => Name;

    private static ZipArchive OpenZip(Stream stream, string name)
    {
        try
        {
            return new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
        }
        catch (InvalidDataException)
        {
            throw new ContentPackException(name, "it is not a zip file");
        }
    }

    private static ContentPack Read(ZipArchive zip, FileStream stream, string file, string name, Engine engine, ContentPackLimits limits, string unpackFolder, bool wholeFileChecked, StreamedUnpack? streamed)
    {
        var entries = CheckEntries(zip, name, limits);
        if (!entries.TryGetValue(ContentPackManifest.EntryName, out var manifestEntry))
        {
            throw new ContentPackException(name, $"it has no {ContentPackManifest.EntryName}");
        }

        var manifestBytes = ReadBounded(manifestEntry, Math.Min(manifestEntry.Length, limits.MaxManifestBytes), name);
        ContentPackManifest manifest;
        try
        {
            manifest = ContentPackManifest.Parse(Encoding.UTF8.GetString(manifestBytes));
        }
        catch (InvalidDataException e)
        {
            throw new ContentPackException(name, e.Message);
        }

        CheckListed(manifest, entries, name);

        // Unpacked once per manifest: its text holds every entry's hash, so the same text means the same files.
        var key = Convert.ToHexStringLower(SHA256.HashData(manifestBytes))[..16];
        var folder = Path.Combine(unpackFolder, $"{name}-{key}{Layout}");
        var unpacked = System.IO.File.Exists(Path.Combine(folder, CompleteMark));
        var staging = unpacked ? null : streamed?.Folder ?? $"{folder}.{Guid.NewGuid():N}.tmp";
        var texts = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var resources = new Resources(engine.Resources, folder);
        var templates = new Dictionary<string, Template>(StringComparer.Ordinal);
        var templatePaths = manifest.Templates.Values.ToHashSet(StringComparer.Ordinal);
        var sizes = manifest.Assets.ToDictionary(a => a.Path, a => a.Size, StringComparer.Ordinal);
        var films = StoredRanges.Read(stream, p => PackEntryName.IsFilm(p) && sizes.ContainsKey(p) && !templatePaths.Contains(p));
        foreach (var (path, range) in films.Where(f => f.Value.Length != sizes[f.Key]).ToList())
        {
            films.Remove(path);
        }

        try
        {
            var arrived = staging is not null && streamed is not null ? KeepMatching(streamed, manifest, templatePaths) : [];
            foreach (var asset in manifest.Assets)
            {
                if (films.TryGetValue(asset.Path, out var film))
                {
                    // Kept in the pack and never copied. Its bytes are the pack's own, so a pack that matched its
                    // SHA-256 needs no second hash of them; any other is checked where the film lies.
                    if (!wholeFileChecked)
                    {
                        VerifyInPlace(stream, film, asset, name);
                    }

                    continue;
                }

                if ((unpacked && wholeFileChecked && !templatePaths.Contains(asset.Path)) || arrived.Contains(asset.Path))
                {
                    continue;
                }

                if (templatePaths.Contains(asset.Path) && asset.Size > YamlLimits.MaxBytes)
                {
                    throw new ContentPackException(name, $"template entry '{asset.Path}' is larger than {YamlLimits.MaxBytes} bytes, the most a YAML file may have");
                }

                if (Verify(entries[asset.Path], asset, name, staging, templatePaths.Contains(asset.Path)) is { } bytes)
                {
                    texts[asset.Path] = bytes;
                }
            }

            foreach (var (templateName, path) in manifest.Templates)
            {
                try
                {
                    var entry = SceneFile.ParseTemplate(Encoding.UTF8.GetString(texts[path]), $"{name}/{path}", engine.Kinds);
                    templates[templateName] = new Template(templateName, entry) { Assets = resources };
                }
                catch (SceneFileException e)
                {
                    throw new ContentPackException(name, $"template '{templateName}' is not valid: {e.Message}");
                }
            }

            if (staging is not null)
            {
                Directory.CreateDirectory(staging);
                System.IO.File.WriteAllBytes(Path.Combine(staging, CompleteMark), []);
                Publish(staging, folder);
                ForgetOlder(unpackFolder, name, folder);
            }
        }
        finally
        {
            if (staging is not null && Directory.Exists(staging))
            {
                TryDelete(staging);
            }
        }

        return new ContentPack(engine, file, manifest, folder, resources, templates, films);
    }

    /// <summary>
    /// The entries unpacked on arrival that are what the manifest lists; every other file in that folder (an entry the
    /// manifest does not list or lists otherwise, one cut off half way) is removed, to be unpacked from the pack.
    /// </summary>
    private static HashSet<string> KeepMatching(StreamedUnpack streamed, ContentPackManifest manifest, HashSet<string> templatePaths)
    {
        var kept = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in manifest.Assets)
        {
            if (!templatePaths.Contains(asset.Path) && streamed.Done.TryGetValue(asset.Path, out var got) && got.Size == asset.Size && got.Sha256 == asset.Sha256)
            {
                kept.Add(asset.Path);
            }
        }

        if (Directory.Exists(streamed.Folder))
        {
            foreach (var path in Directory.EnumerateFiles(streamed.Folder, "*", SearchOption.AllDirectories))
            {
                if (!kept.Contains(Path.GetRelativePath(streamed.Folder, path).Replace(Path.DirectorySeparatorChar, '/')))
                {
                    System.IO.File.Delete(path);
                }
            }
        }

        return kept;
    }

    /// <summary>The file entries by name, after checking names, links, counts and the sizes they declare.</summary>
    private static Dictionary<string, ZipArchiveEntry> CheckEntries(ZipArchive zip, string name, ContentPackLimits limits)
    {
        ReadOnlyCollection<ZipArchiveEntry> all;
        try
        {
            all = zip.Entries;
        }
        catch (InvalidDataException)
        {
            throw new ContentPackException(name, "it is not a zip file");
        }

        if (all.Count > limits.MaxEntries)
        {
            throw new ContentPackException(name, $"it has {all.Count} entries, more than the {limits.MaxEntries} allowed");
        }

        var entries = new Dictionary<string, ZipArchiveEntry>(StringComparer.Ordinal);
        long total = 0;
        foreach (var entry in all)
        {
            var entryName = entry.FullName;
            if (PackEntryName.Problem(entryName) is { } problem)
            {
                throw new ContentPackException(name, $"entry '{ResourcePath.Printable(entryName)}' {problem}");
            }

            if (PackEntryName.IsLink(entry.ExternalAttributes))
            {
                throw new ContentPackException(name, $"entry '{entryName}' is a link");
            }

            if (PackEntryName.IsFolder(entryName))
            {
                continue;
            }

            if (!entries.TryAdd(entryName, entry))
            {
                throw new ContentPackException(name, $"entry '{entryName}' occurs twice");
            }

            total += entry.Length;
            if (total > limits.MaxUnpackedBytes)
            {
                throw new ContentPackException(name, $"it unpacks to more than the {limits.MaxUnpackedBytes} bytes allowed");
            }

            if (entry.Length > limits.RatioFreeBytes && entry.Length > entry.CompressedLength * limits.MaxCompressionRatio)
            {
                throw new ContentPackException(name, $"entry '{entryName}' unpacks to {entry.Length} bytes from {entry.CompressedLength}, more than {limits.MaxCompressionRatio} times its size");
            }
        }

        return entries;
    }

    private static void CheckListed(ContentPackManifest manifest, Dictionary<string, ZipArchiveEntry> entries, string name)
    {
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in manifest.Assets)
        {
            if (!listed.Add(asset.Path))
            {
                throw new ContentPackException(name, $"the manifest lists '{asset.Path}' twice");
            }

            if (!entries.TryGetValue(asset.Path, out var entry))
            {
                throw new ContentPackException(name, $"the manifest lists '{ResourcePath.Printable(asset.Path)}', which is not in the pack");
            }

            if (entry.Length != asset.Size)
            {
                throw new ContentPackException(name, $"entry '{asset.Path}' is {entry.Length} bytes, the manifest says {asset.Size}");
            }
        }

        foreach (var entryName in entries.Keys)
        {
            if (entryName != ContentPackManifest.EntryName && !listed.Contains(entryName))
            {
                throw new ContentPackException(name, $"entry '{entryName}' is not in the manifest");
            }
        }

        foreach (var (templateName, path) in manifest.Templates)
        {
            if (!listed.Contains(path))
            {
                throw new ContentPackException(name, $"template '{templateName}' names '{ResourcePath.Printable(path)}', which is not in the pack");
            }
        }
    }

    /// <summary>Checks an entry against its hash while copying it into the staging folder (when unpacking); its bytes when asked to keep them.</summary>
    private static byte[]? Verify(ZipArchiveEntry entry, ContentPackAsset asset, string name, string? staging, bool keep)
    {
        using var kept = keep ? new MemoryStream((int)Math.Min(asset.Size, int.MaxValue)) : null;
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        FileStream? target = null;
        if (staging is not null)
        {
            var path = Path.Combine(staging, asset.Path.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            target = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 0);
        }

        try
        {
            using var source = OpenEntry(entry, name);
            var buffer = new byte[Math.Clamp(asset.Size + 1, 1, 1 << 17)];
            long total = 0;
            int n;
            while ((n = ReadChunk(source, buffer, entry, name)) > 0)
            {
                total += n;
                if (total > asset.Size)
                {
                    throw new ContentPackException(name, $"entry '{asset.Path}' unpacks to more than the {asset.Size} bytes it declares");
                }

                // The unpacked copy is written while the chunk is hashed; both only read the buffer.
                var count = n;
                var writing = target is null ? null : Task.Run(() => target.Write(buffer, 0, count));
                hash.AppendData(buffer, 0, count);
                kept?.Write(buffer, 0, count);
                writing?.GetAwaiter().GetResult();
            }

            if (total != asset.Size || Convert.ToHexStringLower(hash.GetHashAndReset()) != asset.Sha256)
            {
                throw new ContentPackException(name, $"entry '{asset.Path}' does not match its SHA-256 in the manifest");
            }
        }
        finally
        {
            target?.Dispose();
        }

        return kept?.ToArray();
    }

    private static void VerifyInPlace(FileStream stream, FileRange film, ContentPackAsset asset, string name)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var buffer = new byte[(int)Math.Clamp(film.Length, 1, 1 << 20)];
        for (var at = film.Offset; at < film.End;)
        {
            var n = RandomAccess.Read(stream.SafeFileHandle, buffer.AsSpan(0, (int)Math.Min(buffer.Length, film.End - at)), at);
            if (n == 0)
            {
                throw new ContentPackException(name, $"entry '{asset.Path}' is cut short");
            }

            hash.AppendData(buffer, 0, n);
            at += n;
        }

        if (Convert.ToHexStringLower(hash.GetHashAndReset()) != asset.Sha256)
        {
            throw new ContentPackException(name, $"entry '{asset.Path}' does not match its SHA-256 in the manifest");
        }
    }

    private static byte[] ReadBounded(ZipArchiveEntry entry, long max, string name)
    {
        using var source = OpenEntry(entry, name);
        using var copy = new MemoryStream();
        var buffer = new byte[1 << 16];
        int n;
        while ((n = ReadChunk(source, buffer, entry, name)) > 0)
        {
            if (copy.Length + n > max)
            {
                throw new ContentPackException(name, $"entry '{entry.FullName}' is larger than allowed");
            }

            copy.Write(buffer, 0, n);
        }

        return copy.ToArray();
    }

    private static Stream OpenEntry(ZipArchiveEntry entry, string name)
    {
        try
        {
            return entry.Open();
        }
        catch (InvalidDataException e)
        {
            throw new ContentPackException(name, $"entry '{entry.FullName}' is damaged ({e.Message})");
        }
    }

    private static int ReadChunk(Stream source, byte[] buffer, ZipArchiveEntry entry, string name)
    {
        try
        {
            return source.Read(buffer, 0, buffer.Length);
        }
        catch (InvalidDataException e)
        {
            throw new ContentPackException(name, $"entry '{entry.FullName}' is damaged ({e.Message})");
        }
    }

    /// <summary>Moves a finished staging folder into place; another run that got there first is as good.</summary>
    private static void Publish(string staging, string folder)
    {
        if (Directory.Exists(folder))
        {
            TryDelete(folder);
        }

        try
        {
            Directory.Move(staging, folder);
        }
        catch (IOException) when (System.IO.File.Exists(Path.Combine(folder, CompleteMark)))
        {
        }
    }

    /// <summary>
    /// Unpacked folders of earlier versions of the same pack, and of the earlier layout (with copies of the films).
    /// Only "NAME-KEY" and "NAME-KEY-2" are this pack's: another pack's name may start with this one's.
    /// </summary>
    private static void ForgetOlder(string unpackFolder, string name, string current)
    {
        foreach (var dir in Directory.EnumerateDirectories(unpackFolder, name + "-*"))
        {
            var rest = Path.GetFileName(dir)[(name.Length + 1)..];
            var key = rest.EndsWith(Layout, StringComparison.Ordinal) ? rest[..^Layout.Length] : rest;
            if (dir != current && key.Length == 16 && key.All(char.IsAsciiHexDigitLower))
            {
                TryDelete(dir);
            }
        }
    }

    /// <summary>Every unpacked folder of a pack that cannot be used, so nothing of it is taken as complete.</summary>
    internal static void ForgetUnpacked(string unpackFolder, string name)
    {
        try
        {
            if (Directory.Exists(unpackFolder))
            {
                ForgetOlder(unpackFolder, name, current: string.Empty);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next open to replace.
        }
    }

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next open to replace.
        }
    }
}
