/*
 * Turns a pack's manifest text into typed lists of templates and assets, and writes such lists
 * back as YAML. Parse checks only the shape of the text: the format number comes first, then the
 * templates map, then the assets list, with Child and Scalar looking up keys and Bad adding the
 * line number to an error. Whether the listed paths exist in the zip, occur once and have the
 * stated sizes is checked afterwards by ContentPack. Failures leave Parse as InvalidDataException,
 * which ContentPack rethrows with the pack's name.
 */
using System.Globalization;
using System.Text;
using Stage.Yaml;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Stage.Content;

/// <summary>
/// A pack's "manifest.yaml": the format version, its templates by name (with the entry that holds each) and every
/// other entry with its size and SHA-256.
/// <code>
/// format: 1
/// templates:
///   Cube: Templates/Cube.yaml
/// assets:
///   - {path: Templates/Cube.yaml, size: 120, sha256: 9f86...}
/// </code>
/// </summary>
public sealed class ContentPackManifest
{
    public const string EntryName = "manifest.yaml";

    public const int CurrentFormat = 1;

    /// <summary>
    /// Keeps the given collections as they are, without copying or checking them.
    /// </summary>
    public ContentPackManifest(int format, IReadOnlyDictionary<string, string> templates, IReadOnlyList<ContentPackAsset> assets)
    {
        Format = format;
        Templates = templates;
        Assets = assets;
    }

    public int Format { get; }

    /// <summary>Template name to the entry path of its YAML.</summary>
    public IReadOnlyDictionary<string, string> Templates { get; }

    public IReadOnlyList<ContentPackAsset> Assets { get; }

    /// <summary>Reads a manifest; a problem is thrown as an <see cref="InvalidDataException"/> saying what is wrong.</summary>
    public static ContentPackManifest Parse(string text)
    {
        YamlStream stream;
        try
        {
            stream = YamlLimits.Load(text);
        }
        catch (YamlException e)
        {
            throw new InvalidDataException($"{EntryName}:{e.Start.Line}: {e.Message}");
        }

        // Empty text yields no documents, and any document after the first is ignored.
        if (stream.Documents.Count == 0 || stream.Documents[0].RootNode is not YamlMappingNode root)
        {
            throw new InvalidDataException($"{EntryName} is not a map");
        }

        // NumberStyles.None refuses signs and spaces, so "-1" and a number too big for an int both
        // end as "no format number".
        var format = Scalar(root, "format") is { } f && int.TryParse(f, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new InvalidDataException($"{EntryName} has no format number");
        // Tested before the lists are read, so a manifest of another format is reported as such
        // and not as a malformed list.
        if (format != CurrentFormat)
        {
            throw new InvalidDataException($"format {format} is not supported (this viewer reads format {CurrentFormat})");
        }

        var templates = new Dictionary<string, string>(StringComparer.Ordinal);
        if (Child(root, "templates") is { } t && !IsEmpty(t))
        {
            if (t is not YamlMappingNode map)
            {
                throw Bad(t, "templates must map names to entry paths");
            }

            foreach (var (key, value) in map.Children)
            {
                if (key is not YamlScalarNode { Value: { Length: > 0 } name } || value is not YamlScalarNode { Value: { Length: > 0 } path })
                {
                    throw Bad(key, "a template needs a name and an entry path");
                }

                templates[name] = path;
            }
        }

        var assets = new List<ContentPackAsset>();
        if (Child(root, "assets") is { } a && !IsEmpty(a))
        {
            if (a is not YamlSequenceNode list)
            {
                throw Bad(a, "assets must be a list");
            }

            foreach (var item in list)
            {
                // Order and repeats are kept; ContentPack.CheckListed refuses a path listed twice.
                assets.Add(Asset(item));
            }
        }

        return new ContentPackManifest(format, templates, assets);
    }

    /// <summary>
    /// Templates are sorted by ordinal name, but assets keep their list order. ContentPack names
    /// the unpack folder after a hash of the manifest bytes, so reordering assets gives the same
    /// pack a new folder.
    /// </summary>
    public string ToYaml()
    {
        var sb = new StringBuilder();
        sb.Append(CultureInfo.InvariantCulture, $"format: {Format}\n");
        sb.Append(Templates.Count == 0 ? "templates: {}\n" : "templates:\n");
        foreach (var (name, path) in Templates.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            sb.Append(CultureInfo.InvariantCulture, $"  {Quote(name)}: {Quote(path)}\n");
        }

        sb.Append(Assets.Count == 0 ? "assets: []\n" : "assets:\n");
        foreach (var asset in Assets)
        {
            sb.Append(CultureInfo.InvariantCulture, $"  - {{path: {Quote(asset.Path)}, size: {asset.Size}, sha256: {asset.Sha256}}}\n");
        }

        return sb.ToString();
    }

    private static ContentPackAsset Asset(YamlNode item)
    {
        if (item is not YamlMappingNode map)
        {
            throw Bad(item, "an asset must be a map of path, size and sha256");
        }

        var path = Scalar(map, "path");
        var size = Scalar(map, "size");
        var hash = Scalar(map, "sha256");
        // A missing size is null and fails TryParse; so do a sign and a value beyond long, hence a
        // size is zero or more.
        if (string.IsNullOrEmpty(path) || !long.TryParse(size, NumberStyles.None, CultureInfo.InvariantCulture, out var bytes) ||
            hash is not { Length: 64 } || !hash.All(char.IsAsciiHexDigit))
        {
            throw Bad(item, "an asset needs a path, a size in bytes and a SHA-256 of 64 hex digits");
        }

        // ContentPack compares this with lowercase hex by exact string equality, so uppercase
        // digits left here would never match.
        return new ContentPackAsset(path, bytes, hash.ToLowerInvariant());
    }

    /// <summary>
    /// The scalar's style is not looked at, so a quoted "null" counts as empty too.
    /// </summary>
    private static bool IsEmpty(YamlNode node) => node is YamlScalarNode { Value: null or "" or "~" or "null" };

    /// <summary>
    /// A new node works as the key because scalar nodes compare by content, not by reference.
    /// </summary>
    private static YamlNode? Child(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var node) ? node : null;

    private static string? Scalar(YamlMappingNode map, string key) => Child(map, key) is YamlScalarNode s ? s.Value : null;

    private static InvalidDataException Bad(YamlNode node, string problem) => new($"{EntryName}:{node.Start.Line}: {problem}");

    private static string Quote(string s)
    {
        var sb = new StringBuilder("\"");
        foreach (var c in s)
        {
            sb.Append(c switch
            {
                '"' => "\\\"",
                '\\' => "\\\\",
                _ when char.IsControl(c) => $"\\u{(int)c:x4}",
                _ => c.ToString(),
            });
        }

        return sb.Append('"').ToString();
    }
}
