/*
 * Reads typed values out of parsed YAML maps and throws when a value has the wrong shape. The
 * readers that take a key go through Child, which gives null both for a missing key and for a
 * plain null, so callers choose their own defaults or raise a "required" error. Values that must
 * be single then pass through Scalar, which refuses lists and maps. The readers do not notice
 * unknown keys; callers use CheckKeys for that.
 */
using System.Globalization;
using Stage.Yaml;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Stage.Animation;

/// <summary>Small strict readers shared by the clip and controller files: every problem names file, line and key.</summary>
internal static class AnimationYaml
{
    public static YamlMappingNode LoadMap(string text, string source, string what)
    {
        var root = SceneFile.LoadRoot(text, source) ?? throw new SceneFileException(source, 1, null, "the file is empty");
        return root as YamlMappingNode ?? throw Error(source, root, null, $"{what} is a map of keys");
    }

    public static SceneFileException Error(string source, YamlNode node, string? field, string problem) =>
        new(source, node.Start.Line, field, problem);

    public static YamlMappingNode Map(YamlNode node, string source, string field) =>
        node as YamlMappingNode ?? throw Error(source, node, field, "expected a map");

    public static void CheckKeys(YamlMappingNode map, string source, params string[] allowed)
    {
        foreach (var (key, _) in map.Children)
        {
            var name = (key as YamlScalarNode)?.Value ?? "";
            if (!allowed.Contains(name, StringComparer.Ordinal))
            {
                throw Error(source, key, name, "unknown key");
            }
        }
    }

    /// <summary>
    /// The lookup works with a newly made node because YamlDotNet compares scalar nodes by content,
    /// not by reference.
    /// </summary>
    public static YamlNode? Child(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) && !IsNull(v) ? v : null;

    public static string? Text(YamlMappingNode map, string key, string source) =>
        Child(map, key) is { } n ? Scalar(n, source, key) : null;

    public static string RequiredText(YamlMappingNode map, string key, string source) =>
        Text(map, key, source) is { Length: > 0 } s ? s : throw Error(source, map, key, "is required");

    public static float? Number(YamlMappingNode map, string key, string source) =>
        Child(map, key) is { } n ? Number(n, source, key) : null;

    public static float Number(YamlNode node, string source, string field)
    {
        var s = Scalar(node, source, field);
        // The invariant culture keeps "0.5" the same number under every system language. IsFinite
        // refuses "NaN" and "Infinity", which TryParse accepts.
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) && float.IsFinite(f)
            ? f
            : throw Error(source, node, field, $"'{s}' is not a number");
    }

    public static bool? Bool(YamlMappingNode map, string key, string source)
    {
        if (Child(map, key) is not { } n)
        {
            return null;
        }

        var s = Scalar(n, source, key);
        return s.ToLowerInvariant() switch
        {
            "true" or "yes" or "on" => true,
            "false" or "no" or "off" => false,
            _ => throw Error(source, n, key, $"expected true or false, got '{s}'"),
        };
    }

    public static YamlSequenceNode? List(YamlMappingNode map, string key, string source) =>
        Child(map, key) is { } n ? n as YamlSequenceNode ?? throw Error(source, n, key, "expected a list") : null;

    public static T Enum<T>(YamlMappingNode map, string key, string source, T fallback)
        where T : struct, Enum
    {
        if (Child(map, key) is not { } n)
        {
            return fallback;
        }

        var s = Scalar(n, source, key);
        // TryParse alone would also accept a number such as "1" and turn it into whichever member
        // has that value. The int test refuses these, and IsDefined refuses results that are not a
        // declared member.
        return System.Enum.TryParse<T>(s, ignoreCase: true, out var v) && System.Enum.IsDefined(v) && !int.TryParse(s, out _)
            ? v
            : throw Error(source, n, key, $"'{s}' is not one of {string.Join(", ", System.Enum.GetNames<T>())}");
    }

    public static string Scalar(YamlNode node, string source, string field) =>
        node is YamlScalarNode s ? s.Value ?? "" : throw Error(source, node, field, "expected a single value");

    /// <summary>
    /// Only unquoted text counts as null, so a quoted "null" stays usable as a name or a string
    /// parameter.
    /// </summary>
    private static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Value: null or "~" or "null" } s && s.Style == ScalarStyle.Plain;
}
