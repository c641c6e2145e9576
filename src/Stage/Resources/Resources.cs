using Stage.Yaml;

namespace Stage.Resources;

/// <summary>
/// Resources by path: files below the resources folder, asked for without extension and with "/" between folders
/// ("Media List/MediaList", "Scene Thumbnails/NAME"). The asked type picks the extensions tried: text assets,
/// templates (.yaml), textures and sprites (.png), audio clips (.wav, .ogg). Each (path, type) is decoded once and shared.
/// A missing resource is null without a log line (the caller reports it); a file that exists but cannot be decoded
/// is null with one error line; a path that is absolute, has "..", or leads outside the folder (also through a
/// link) is null with one warning. Used from the main thread.
/// </summary>
public sealed class Resources
{
    private static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg"];
    private static readonly string[] AudioExtensions = [".wav", ".ogg"];
    private static readonly string[] TemplateExtensions = [".yaml"];
    private static readonly string[] TextExtensions = [".txt", ".xml", ".json", ".yaml", ".yml", ".csv", ".bytes"];

    private readonly Engine _engine;
    private readonly List<ResourceKind> _kinds;
    private readonly Dictionary<(string Path, Type Type), object> _cache = new();

    // A pack's own resources: its folder first, then the engine's, with the engine's kinds (so its decoders too).
    private readonly Resources? _fallback;

    public Resources(Engine engine, string? root)
    {
        _engine = engine;
        Root = root;

        // The order decides which kind a path gives when the asked type is a common base such as object.
        _kinds =
        [
            new(typeof(Texture2D), ImageExtensions, (_, f) => DecodeTexture(f)),
            new(typeof(Sprite), ImageExtensions, (r, f) => r.Load<Texture2D>(f.Path) is { } t ? new Sprite(t) : null),
            new(typeof(AudioClip), AudioExtensions, (_, f) => DecodeAudio(f)),
            new(typeof(Template), TemplateExtensions, (r, f) => r.DecodeTemplate(f)),
            new(typeof(TextAsset), TextExtensions, (_, f) => new TextAsset(f.Name, File.ReadAllBytes(f.File))),
        ];
    }

    /// <summary>Resources below <paramref name="root"/> that decode with the kinds of <paramref name="fallback"/> and fall back to it.</summary>
    internal Resources(Resources fallback, string root)
    {
        _engine = fallback._engine;
        _kinds = fallback._kinds;
        _fallback = fallback;
        Root = root;
    }

    /// <summary>The resources folder, or null when the app has none (then nothing is found).</summary>
    public string? Root { get; }

    /// <summary>
    /// Adds a kind of resource that other engine systems decode (clips, controllers, vector pictures). The decoder is
    /// given the file's base name and its full path; it may throw <see cref="InvalidDataException"/> or
    /// <see cref="SceneFileException"/>, which become one error line.
    /// </summary>
    public void RegisterKind(Type type, IReadOnlyList<string> extensions, Func<string, string, object?> decode)
    {
        ArgumentNullException.ThrowIfNull(decode);
        RegisterKind(type, extensions, (_, name, file) => decode(name, file));
    }

    /// <summary>
    /// As the other form, with the resources that load the file given first: a file that names other resources
    /// (a controller its clips) looks them up there, so one inside a pack finds the pack's own before the engine's.
    /// </summary>
    public void RegisterKind(Type type, IReadOnlyList<string> extensions, Func<Resources, string, string, object?> decode)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(extensions);
        ArgumentNullException.ThrowIfNull(decode);
        _kinds.RemoveAll(k => k.Type == type);
        _kinds.Add(new ResourceKind(type, [.. extensions], (r, f) => decode(r, f.Name, f.File)));
    }

    public T? Load<T>(string path)
        where T : class =>
        Load(path, typeof(T)) as T;

    /// <summary>The resource at a path (no extension) as the asked type, or null.</summary>
    public object? Load(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(type);
        if (Check(path) is not { Length: > 0 } relative)
        {
            return null;
        }

        var kinds = KindsFor(type);
        foreach (var kind in kinds)
        {
            if (_cache.TryGetValue((relative, kind.Type), out var cached))
            {
                return cached;
            }
        }

        foreach (var kind in kinds)
        {
            var file = Find(relative, kind, out var refused);
            if (refused)
            {
                return null;
            }

            if (file is not null)
            {
                return Decode(file, kind);
            }
        }

        return _fallback?.Load(relative, type);
    }

    /// <summary>Every resource of the type directly in a folder ("" for the top), in file-name order.</summary>
    public T[] LoadAll<T>(string folder)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(folder);
        if (Check(folder) is not { } relative || RealRoot() is not { } root)
        {
            return [];
        }

        var directory = Path.Combine(root, relative);
        if (!Directory.Exists(directory))
        {
            return [];
        }

        if (ResourcePath.RealPath(directory) is not { } real || !ResourcePath.IsInside(real, root))
        {
            Refuse(folder, "it leads outside the resources folder");
            return [];
        }

        var kinds = KindsFor(typeof(T));
        var done = new HashSet<(string, Type)>();
        var found = new List<T>();
        foreach (var file in Directory.EnumerateFiles(real).Order(StringComparer.Ordinal))
        {
            var fileName = Path.GetFileName(file);
            if (MatchKind(kinds, fileName) is not (var kind, var extension))
            {
                continue;
            }

            var name = fileName[..^extension.Length];
            var path = relative.Length == 0 ? name : $"{relative}/{name}";
            if (done.Add((path, kind.Type)) && LoadKind(path, kind) is T item)
            {
                found.Add(item);
            }
        }

        return found.ToArray();
    }

    /// <summary>The first kind whose extension ends the file name (so ".mat.yaml" is matched whole), with that extension.</summary>
    private static (ResourceKind Kind, string Extension)? MatchKind(List<ResourceKind> kinds, string fileName)
    {
        foreach (var kind in kinds)
        {
            foreach (var extension in kind.Extensions)
            {
                if (fileName.Length > extension.Length && fileName.EndsWith(extension, StringComparison.Ordinal))
                {
                    return (kind, extension);
                }
            }
        }

        return null;
    }

    private object? LoadKind(string relative, ResourceKind kind)
    {
        if (_cache.TryGetValue((relative, kind.Type), out var cached))
        {
            return cached;
        }

        return Find(relative, kind, out _) is { } file ? Decode(file, kind) : null;
    }

    /// <summary>
    /// Any thread: reads and parses the templates <paramref name="roots"/> name, and the ones those name, without
    /// touching the cache (see <see cref="Adopt"/>); <paramref name="known"/> are skipped. Whatever is odd (a refused path, a file that does not parse) is
    /// left out, so the main thread's own load reports it as it always does.
    /// </summary>
    internal IReadOnlyDictionary<string, Template> ReadTemplatesAhead(IEnumerable<ObjectEntry> roots, HashSet<string> known)
    {
        var read = new Dictionary<string, Template>(StringComparer.Ordinal);
        var kind = _kinds.FirstOrDefault(k => k.Type == typeof(Template));
        if (kind is null || RealRoot() is not { } root)
        {
            return read;
        }

        var pending = new Stack<(ObjectEntry Entry, int Depth)>(roots.Select(r => (r, 0)));
        while (pending.TryPop(out var next))
        {
            var (entry, depth) = next;
            foreach (var child in entry.Children)
            {
                pending.Push((child, depth));
            }

            if (entry.TemplatePath is not { } path || depth >= 16
                || ResourcePath.Normalise(path, out var problem) is not { Length: > 0 } relative || problem is not null
                || read.ContainsKey(relative) || known.Contains(relative))
            {
                continue;
            }

            if (Locate(root, relative, kind, out _) is { } file && Attempt(kind, file) is Template template)
            {
                read[relative] = template;
                pending.Push((template.Root, depth + 1));
            }
        }

        return read;
    }

    /// <summary>Main thread: the paths of the templates already loaded, for <see cref="ReadTemplatesAhead"/> to skip.</summary>
    internal HashSet<string> CachedTemplatePaths() =>
        _cache.Keys.Where(k => k.Type == typeof(Template)).Select(k => k.Path).ToHashSet(StringComparer.Ordinal);

    /// <summary>Main thread: keeps what was read ahead, unless the same path was loaded in the meantime.</summary>
    internal void Adopt(IReadOnlyDictionary<string, Template> templates)
    {
        foreach (var (path, template) in templates)
        {
            _cache.TryAdd((path, typeof(Template)), template);
        }
    }

    private object? Attempt(ResourceKind kind, ResourceFile file)
    {
        try
        {
            return kind.Decode(this, file);
        }
        catch (Exception e) when (e is SceneFileException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The kinds the asked type takes: its own kind, or every kind that is assignable to it.</summary>
    private List<ResourceKind> KindsFor(Type type)
    {
        var exact = _kinds.Where(k => k.Type == type).ToList();
        return exact.Count > 0 ? exact : _kinds.Where(k => type.IsAssignableFrom(k.Type)).ToList();
    }

    /// <summary>The normalised relative path, or null (with a warning) for a path that is refused.</summary>
    private string? Check(string path)
    {
        var relative = ResourcePath.Normalise(path, out var problem);
        if (problem is not null)
        {
            Refuse(path, problem);
        }

        return relative;
    }

    private ResourceFile? Find(string relative, ResourceKind kind, out bool refused)
    {
        refused = false;
        if (RealRoot() is not { } root)
        {
            return null;
        }

        var file = Locate(root, relative, kind, out refused);
        if (refused)
        {
            Refuse(relative, "it leads outside the resources folder");
        }

        return file;
    }

    /// <summary>The first file of the kind's extensions at the relative path; null when none, or (outside) when it leads out of the root.</summary>
    private static ResourceFile? Locate(string root, string relative, ResourceKind kind, out bool outside)
    {
        outside = false;
        var stem = Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar));
        foreach (var extension in kind.Extensions)
        {
            var candidate = stem + extension;
            if (!File.Exists(candidate))
            {
                continue;
            }

            if (ResourcePath.RealPath(candidate) is not { } real || !ResourcePath.IsInside(real, root))
            {
                outside = true;
                return null;
            }

            return new ResourceFile(relative, real, extension);
        }

        return null;
    }

    private string? RealRoot()
    {
        if (string.IsNullOrEmpty(Root))
        {
            return null;
        }

        try
        {
            var full = Path.GetFullPath(Root);
            return Directory.Exists(full) ? ResourcePath.RealPath(full) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            return null;
        }
    }

    private object? Decode(ResourceFile file, ResourceKind kind)
    {
        object? result;
        try
        {
            result = kind.Decode(this, file);
        }
        catch (SceneFileException e)
        {
            _engine.Log.Error(e.Message);
            return null;
        }
        catch (Exception e)
        {
            // Content never stops the frame loop: a decoder's failure, expected or not, is one line.
            var reason = e is InvalidDataException or IOException or UnauthorizedAccessException ? e.Message : $"{e.GetType().Name}: {e.Message}";
            _engine.Log.Error($"Resource '{file.File}' could not be loaded: {reason}");
            return null;
        }

        if (result is not null)
        {
            _cache[(file.Path, kind.Type)] = result;
        }

        return result;
    }

    private void Refuse(string path, string problem) =>
        _engine.Log.Warning($"Resource path '{ResourcePath.Printable(path)}' was refused: {problem}.");

    private static Texture2D DecodeTexture(ResourceFile file)
    {
        if (file.Extension != ".png")
        {
            throw new InvalidDataException("JPEG pictures are not supported; use PNG");
        }

        return PngDecoder.Decode(File.ReadAllBytes(file.File), file.Name);
    }

    private static AudioClip DecodeAudio(ResourceFile file)
    {
        var bytes = File.ReadAllBytes(file.File);

        // The content decides, not the name: a sound saved with the other extension still plays.
        if (OggDecoder.HasSignature(bytes) || (file.Extension == ".ogg" && !WavDecoder.HasSignature(bytes)))
        {
            return OggDecoder.Decode(bytes, file.Name);
        }

        return WavDecoder.Decode(bytes, file.Name);
    }

    private Template DecodeTemplate(ResourceFile file) =>
        new(file.Name, SceneFile.ParseTemplate(SceneFile.ReadText(file.File), file.File, _engine.Kinds))
        {
            Assets = _fallback is null ? null : this,
        };
}
