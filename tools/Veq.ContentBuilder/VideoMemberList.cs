/*
 * Turns the member list into checked VideoMember records that VideoTargetSceneBuild writes scenes
 * from. Read loads the sequence through YamlListFile and passes each entry to ReadMember, which
 * checks the field names first and then the values, taking them through Text, Flag and Names.
 * Those helpers tell an absent field, which gets a default, from a malformed one, which throws.
 * The first problem ends the reading, so a caller gets the whole list or an exception.
 */
using System.Globalization;
using YamlDotNet.RepresentationModel;

namespace Veq.ContentBuilder;

/// <summary>
/// Reads content/video_targets/members.yaml: a list of maps, each a film mural's name and the settings in which it
/// differs from the plain member. Every problem is one <see cref="TargetListException"/> naming the file and line.
/// </summary>
public static class VideoMemberList
{
    public const string Folder = "video_targets";
    public const string FileName = "members.yaml";

    private static readonly string[] Keys =
        ["name", "contentPath", "loop", "rewindAfterStop", "animationStart", "triggerObjects", "startTrigger", "secondObject", "ownAudio", "stopsInteraction"];

    public static string PathIn(string contentFolder) => Path.Combine(contentFolder, Folder, FileName);

    /// <summary>The members, or none when the content has no list.</summary>
    public static IReadOnlyList<VideoMember> Read(string contentFolder)
    {
        var path = PathIn(contentFolder);
        if (!File.Exists(path))
        {
            return [];
        }

        var list = YamlListFile.Read(path, "members");

        var members = new List<VideoMember>();
        // Ordinal comparison makes names differing only in case two members.
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var node in list.Children)
        {
            var member = ReadMember(node);
            if (!names.Add(member.Name))
            {
                throw new TargetListException($"{FileName}:{node.Start.Line}: member '{member.Name}' is listed twice");
            }

            members.Add(member);
        }

        return members;
    }

    private static VideoMember ReadMember(YamlNode node)
    {
        var line = node.Start.Line;
        if (node is not YamlMappingNode map)
        {
            throw new TargetListException($"{FileName}:{line}: a member must be a map with a name");
        }

        foreach (var key in map.Children.Keys)
        {
            // Refusing unknown keys keeps a misspelt setting from silently falling back to its
            // default.
            if (key is not YamlScalarNode { Value: { } k } || !Keys.Contains(k))
            {
                throw new TargetListException($"{FileName}:{key.Start.Line}: unknown field '{key}' (known: {string.Join(", ", Keys)})");
            }
        }

        var name = Text(map, "name", line) ?? throw new TargetListException($"{FileName}:{line}: the member has no name");
        // The name is pasted unquoted into YAML text, object paths and file names, so only ASCII
        // letters, digits and '_' pass; "Wall-1" is refused.
        if (name.Length == 0 || name.Any(c => !(char.IsAsciiLetterOrDigit(c) || c == '_')))
        {
            throw new TargetListException($"{FileName}:{line}: member name '{name}' must be letters, digits or '_'");
        }

        // Bad entries become -1 so that the next check reports them together: "5" gives 5, while
        // "64", "+3" and "x" give -1, as NumberStyles.None allows no sign or spaces. An absent
        // field means [0], but an empty list stays empty and is refused.
        var path = Names(map, "contentPath", line)?.Select(p => int.TryParse(p, NumberStyles.None, CultureInfo.InvariantCulture, out var i) && i < 64 ? i : -1).ToList() ?? [0];
        if (path.Count == 0 || path.Count > 8 || path.Any(i => i < 0))
        {
            throw new TargetListException($"{FileName}:{line}: contentPath of '{name}' must be one to eight child indexes from 0 to 63");
        }

        var triggers = Names(map, "triggerObjects", line) ?? [];
        var startTrigger = Text(map, "startTrigger", line);
        // Without a start trigger the member's own name is appended, which passes the test. For
        // member A, "A" and "A_Sign" pass and "B_Sign" throws.
        foreach (var o in triggers.Append(startTrigger ?? name))
        {
            if (!o.StartsWith(name + "_", StringComparison.Ordinal) && o != name)
            {
                throw new TargetListException($"{FileName}:{line}: '{o}' of '{name}' must be named after its member ('{name}_...')");
            }
        }

        return new VideoMember(name, path, Flag(map, "loop", line, true), Flag(map, "rewindAfterStop", line, false), Flag(map, "animationStart", line, false),
            triggers, startTrigger, Flag(map, "secondObject", line, false), Flag(map, "ownAudio", line, false), Flag(map, "stopsInteraction", line, false));
    }

    /// <summary>
    /// Null means only that the key is absent; a list or map under it throws. The line reported is
    /// where the member starts, not the field's own.
    /// </summary>
    private static string? Text(YamlMappingNode map, string key, long line) => map.Children.TryGetValue(key, out var node)
        ? node is YamlScalarNode { Value: { } v } ? v : throw new TargetListException($"{FileName}:{line}: '{key}' must be a plain value")
        : null;

    /// <summary>
    /// The match is exact, so "True" or "yes" throws instead of taking the fallback.
    /// </summary>
    private static bool Flag(YamlMappingNode map, string key, long line, bool fallback) => Text(map, key, line) switch
    {
        null => fallback,
        "true" => true,
        "false" => false,
        var other => throw new TargetListException($"{FileName}:{line}: '{key}' must be true or false, not '{other}'"),
    };

    /// <summary>
    /// Null stands for an absent key and an empty list for an empty sequence, a difference
    /// contentPath relies on. An empty string among the items throws.
    /// </summary>
    private static List<string>? Names(YamlMappingNode map, string key, long line) => map.Children.TryGetValue(key, out var node)
        ? node is YamlSequenceNode seq
            ? [.. seq.Children.Select(c => c is YamlScalarNode { Value: { Length: > 0 } v } ? v : throw new TargetListException($"{FileName}:{line}: '{key}' must list plain values"))]
            : throw new TargetListException($"{FileName}:{line}: '{key}' must be a list")
        : null;
}
