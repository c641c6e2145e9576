/*
 * Parses scene, template and name-list text into entries that SceneBuilder later turns into
 * objects. LoadRoot yields the YAML root, ParseObject walks the object tree recursively, and
 * ParseComponent and ParseFields match component settings to members of the registered kind.
 * Values go through FieldBinder with no build context, so their shape and range are checked
 * without any engine object. The entries keep the YAML nodes of component fields, which are
 * converted again in each build. The first problem found stops the parse with a SceneFileException
 * that gives source and line.
 */
using System.Numerics;
using System.Reflection;
using Stage.Core;
using YamlDotNet.Core;
using YamlDotNet.RepresentationModel;

namespace Stage.Yaml;

/// <summary>
/// Reads scene and template files. An object is a map with <c>name</c>, optional <c>tag</c>, <c>active</c>,
/// <c>transform</c> (<c>position</c>, <c>rotation</c> in Euler degrees, <c>scale</c>), <c>components</c> (each a
/// kind name, or a map with <c>type</c> and field values) and <c>children</c>. A scene is a list of objects, or a
/// map whose <c>objects</c> key holds that list. Everything is checked here, so a bad file fails before anything
/// of it is built.
/// </summary>
public static class SceneFile
{
    /// <summary>
    /// ParseObject refuses keys missing from this list, and the error text prints it, so a new
    /// object key must be added here as well as read there.
    /// </summary>
    private static readonly string[] ObjectKeys = ["name", "tag", "active", "layer", "transform", "components", "children", "template"];

    public static SceneOutline ParseScene(string text, string source, ComponentRegistry kinds)
    {
        var root = LoadRoot(text, source);
        // An empty file or a bare null scalar is a scene without objects. A map must have
        // `objects`, and that key must hold a list; a map without it falls through to the last
        // case and is refused.
        YamlSequenceNode? list = root switch
        {
            null => null,
            YamlSequenceNode s => s,
            YamlMappingNode m when Child(m, "objects") is { } o => o as YamlSequenceNode
                ?? throw Error(source, o, "objects", "expected a list of objects"),
            YamlScalarNode { Value: null or "" or "~" } => null,
            _ => throw Error(source, root, null, "a scene is a list of objects, or a map with an 'objects' list"),
        };

        var roots = new List<ObjectEntry>();
        if (list is not null)
        {
            foreach (var item in list)
            {
                roots.Add(ParseObject(item, source, kinds));
            }
        }

        return new SceneOutline(source, roots);
    }

    /// <summary>Reads a template file: one object map, the root of the template.</summary>
    public static ObjectEntry ParseTemplate(string text, string source, ComponentRegistry kinds)
    {
        // A template needs a root object, so an empty file is an error here, unlike in ParseScene.
        var root = LoadRoot(text, source) ?? throw new SceneFileException(source, 1, null, "the file is empty");
        return ParseObject(root, source, kinds);
    }

    /// <summary>Reads a YAML list of names (the build list).</summary>
    public static IReadOnlyList<string> ParseNameList(string text, string source)
    {
        var root = LoadRoot(text, source);
        if (root is null)
        {
            return Array.Empty<string>();
        }

        if (root is not YamlSequenceNode seq)
        {
            throw Error(source, root, null, "expected a list of names");
        }

        // ToList runs the query at once, so a bad name throws inside this call and not later, when
        // a caller enumerates the result.
        return seq.Select(n => n is YamlScalarNode { Value: { Length: > 0 } v } ? v : throw Error(source, n, null, "expected a name")).ToList();
    }

    /// <summary>A YAML file's text; a file over the size limit is refused unread, as an error on line 1.</summary>
    public static string ReadText(string path)
    {
        try
        {
            // YamlException is the one type translated here; others pass through unchanged.
            return YamlLimits.ReadFile(path);
        }
        catch (YamlException e)
        {
            throw new SceneFileException(path, 1, null, e.Message);
        }
    }

    internal static SceneFileException Error(string source, YamlNode node, string? field, string problem) =>
        new(source, node.Start.Line, field, problem);

    /// <summary>The first document's root node, or null for an empty file; broken YAML is one error naming the file and line.</summary>
    internal static YamlNode? LoadRoot(string text, string source)
    {
        YamlStream stream;
        try
        {
            stream = YamlLimits.Load(text);
        }
        catch (YamlException e)
        {
            throw new SceneFileException(source, e.Start.Line, null, $"not valid YAML: {e.Message}");
        }
        catch (ArgumentException e)
        {
            // The node tree refuses some broken keys the parser let through, without a position.
            throw new SceneFileException(source, 1, null, $"not valid YAML: {e.Message}");
        }

        // No documents at all gives null, but a file holding just `~` has a scalar root, which
        // each caller must handle itself.
        return stream.Documents.Count == 0 ? null : stream.Documents[0].RootNode;
    }

    /// <summary>
    /// The lookup is case-sensitive. A key present with a null value still returns its node, so a
    /// null result means the key is absent.
    /// </summary>
    private static YamlNode? Child(YamlMappingNode map, string key) =>
        map.Children.TryGetValue(new YamlScalarNode(key), out var v) ? v : null;

    private static ObjectEntry ParseObject(YamlNode node, string source, ComponentRegistry kinds)
    {
        if (node is not YamlMappingNode map)
        {
            throw Error(source, node, null, "expected an object (a map with 'name')");
        }

        // Keys are checked before any value is read, so a misspelling such as `Name` or `childs`
        // is an error and not a setting silently dropped.
        foreach (var key in map.Children.Keys)
        {
            var k = ((YamlScalarNode)key).Value ?? string.Empty;
            if (Array.IndexOf(ObjectKeys, k) < 0)
            {
                throw Error(source, key, k, $"unknown object key (allowed: {string.Join(", ", ObjectKeys)})");
            }
        }

        var template = Scalar<string>(map, "template", source);
        // The default name applies to plain objects. With a template the name stays null, so
        // NameGiven becomes false and the template's root keeps its own name.
        var name = Scalar<string>(map, "name", source) ?? (template is null ? "New Object" : null);
        // Scale starts at one because the default vector is zero, which would collapse the object.
        Vector3 pos = default, rot = default, scale = Vector3.One;
        var hasTransform = false;
        if (Child(map, "transform") is { } t)
        {
            if (t is not YamlMappingNode tm)
            {
                throw Error(source, t, "transform", "expected a map of position, rotation and scale");
            }

            foreach (var key in tm.Children.Keys)
            {
                var k = ((YamlScalarNode)key).Value;
                if (k is not ("position" or "rotation" or "scale"))
                {
                    throw Error(source, key, k, "unknown transform key (allowed: position, rotation, scale)");
                }
            }

            // One flag covers all three parts, and the builder copies all three when it is set. An
            // entry over a template with `transform: {position: [1, 2, 3]}` therefore also resets
            // rotation to zero and scale to one.
            hasTransform = true;
            // Asking for a nullable vector separates a missing key (null, keep the default) from
            // an explicit `[0, 0, 0]`.
            pos = Scalar<Vector3?>(tm, "position", source) ?? pos;
            rot = Scalar<Vector3?>(tm, "rotation", source) ?? rot;
            scale = Scalar<Vector3?>(tm, "scale", source) ?? scale;
        }

        var layer = Scalar<int?>(map, "layer", source);
        // An absent layer is null, which matches neither bound and passes.
        if (layer is < 0 or >= SceneObject.LayerCount)
        {
            throw Error(source, Child(map, "layer")!, "layer", $"a layer is 0 to {SceneObject.LayerCount - 1}, not {layer}");
        }

        var components = new List<ComponentEntry>();
        if (Child(map, "components") is { } cs)
        {
            if (cs is not YamlSequenceNode seq)
            {
                throw Error(source, cs, "components", "expected a list of components");
            }

            // File order is kept, and it is the order in which the builder adds components to the
            // object.
            foreach (var c in seq)
            {
                components.Add(ParseComponent(c, source, kinds));
            }
        }

        var children = new List<ObjectEntry>();
        if (Child(map, "children") is { } ch)
        {
            if (ch is not YamlSequenceNode seq)
            {
                throw Error(source, ch, "children", "expected a list of objects");
            }

            foreach (var c in seq)
            {
                // Children are parsed by the same method, so an error at any depth fails the whole
                // file.
                children.Add(ParseObject(c, source, kinds));
            }
        }

        // The Given flags tell the builder which settings to lay over a template's root. TagGiven
        // looks at the key, not the value, so `tag: ~` counts as given and sets the untagged
        // value. NameGiven needs a template as well as a name, since a plain object takes its Name
        // directly.
        return new ObjectEntry
        {
            Name = name ?? string.Empty,
            TemplatePath = template,
            NameGiven = name is not null && template is not null,
            TransformGiven = hasTransform,
            TagGiven = Child(map, "tag") is not null,
            ActiveGiven = Child(map, "active") is not null,
            Tag = Scalar<string>(map, "tag", source) ?? SceneObject.Untagged,
            Active = Scalar<bool?>(map, "active", source) ?? true,
            LayerGiven = layer is not null,
            Layer = layer ?? 0,
            Position = pos,
            Rotation = rot,
            Scale = scale,
            Components = components,
            Children = children,
            Source = source,
            Line = map.Start.Line,
        };
    }

    /// <summary>
    /// Reads one optional setting through FieldBinder. For value types callers pass a nullable T,
    /// so that a missing key gives null and not zero.
    /// </summary>
    private static T? Scalar<T>(YamlMappingNode map, string key, string source)
    {
        var node = Child(map, key);
        if (node is null)
        {
            return default;
        }

        // The nullable wrapper is removed before converting, so a key that is present must have a
        // value: `layer: ~` is an error, while leaving `layer` out gives null. Strings still
        // accept `~` as null.
        var type = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        return (T?)FieldBinder.Convert(type, node, null, source, key);
    }

    /// <summary>
    /// Accepts a bare kind name, or a map whose `type` names the kind and whose other keys are
    /// field values. The name is resolved through the registry, and an unknown one fails the file.
    /// </summary>
    private static ComponentEntry ParseComponent(YamlNode node, string source, ComponentRegistry kinds)
    {
        string? typeName;
        YamlMappingNode? map = null;
        switch (node)
        {
            case YamlScalarNode s:
                typeName = s.Value;
                break;
            case YamlMappingNode m:
                map = m;
                typeName = (Child(m, "type") as YamlScalarNode)?.Value
                    ?? throw Error(source, m, "type", "a component needs a 'type'");
                break;
            default:
                throw Error(source, node, null, "expected a component (a kind name, or a map with 'type')");
        }

        var kind = kinds.Resolve(typeName ?? string.Empty)
            ?? throw Error(source, node, "type", $"unknown component kind '{typeName}'");

        // A preset kind name's own values come first, so the file's fields override them.
        var fields = new List<FieldEntry>(kinds.PresetFields(typeName ?? string.Empty));
        if (map is not null)
        {
            // Preset and file settings for the same member both stay in the list. The builder
            // applies them in order, so with a preset speed of 1 and a file speed of 2 the member
            // is set twice and ends at 2.
            fields.AddRange(ParseFields(kind, map, source));
        }

        return new ComponentEntry { Kind = kind, Fields = fields, Source = source, Line = node.Start.Line };
    }

    /// <summary>The field settings of a component map (its 'type' key aside), each checked against the kind and converted once.</summary>
    internal static List<FieldEntry> ParseFields(Type kind, YamlMappingNode map, string source)
    {
        var fields = new List<FieldEntry>();
        foreach (var (keyNode, value) in map.Children)
        {
            var key = (keyNode as YamlScalarNode)?.Value ?? string.Empty;
            // The key `type` is reserved for the kind name, so a member spelled exactly that way
            // can't be set from a file.
            if (key == "type")
            {
                continue;
            }

            var member = FindMember(kind, key)
                ?? throw Error(source, keyNode, key, $"{kind.Name} has no settable field '{key}'");
            // FindMember returns a FieldInfo or a PropertyInfo and nothing else, which makes this
            // cast valid; SceneBuilder's Set relies on the same rule.
            var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;

            // Convert once now so a bad value fails the file; the real value is made per build.
            FieldBinder.Convert(memberType, value, null, source, key);
            // Name keeps the file's spelling for error messages, while Member is what gets set.
            // Keeping the node and not the converted value matters because references came back
            // null in this check.
            fields.Add(new FieldEntry { Name = key, Member = member, ValueType = memberType, Value = value, Line = value.Start.Line });
        }

        return fields;
    }

    /// <summary>
    /// Finds the field or property a file may set under this name, or null. Private members
    /// inherited from a base class are not returned by GetMembers, so they can't be set even with
    /// SceneFieldAttribute.
    /// </summary>
    private static MemberInfo? FindMember(Type kind, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Exact spelling is tried over all members before case is ignored, so a kind with both
        // `speed` and `Speed` gives each key its own member.
        foreach (var comparison in new[] { StringComparison.Ordinal, StringComparison.OrdinalIgnoreCase })
        {
            foreach (var m in kind.GetMembers(flags))
            {
                if (!string.Equals(m.Name, name, comparison))
                {
                    continue;
                }

                // Readonly fields and constants are passed over, and non-public fields need
                // SceneFieldAttribute. A match that can't be set doesn't end the search; later
                // members are still tried.
                if (m is FieldInfo f && !f.IsInitOnly && !f.IsLiteral && (f.IsPublic || f.IsDefined(typeof(SceneFieldAttribute))))
                {
                    return f;
                }

                // SetMethod also returns non-public setters, so a property with a private setter
                // needs the attribute too. Indexers are skipped because setting them would need an
                // index.
                if (m is PropertyInfo p && p.GetIndexParameters().Length == 0 && p.SetMethod is { } set &&
                    (set.IsPublic || p.IsDefined(typeof(SceneFieldAttribute))))
                {
                    return p;
                }
            }
        }

        return null;
    }
}
