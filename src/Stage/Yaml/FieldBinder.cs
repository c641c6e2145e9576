/*
 * Converts one YAML node into an object of a requested .NET type. Convert tests the type in a
 * fixed order (null, scalars, vectors, events, references, assets, lists, records), and List and
 * Record call it again for each element or member. With a null context, as SceneFile uses while
 * parsing, references and assets yield null after a shape check; SceneBuilder converts the same
 * node again with a real context to get the live value. Wrong shapes are thrown as
 * SceneFileException, whereas a missing target or asset is reported to the context and becomes
 * null, so the build goes on.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Stage.Core;
using Stage.UI;
using YamlDotNet.RepresentationModel;

namespace Stage.Yaml;

/// <summary>
/// Turns a YAML value into a field's type: numbers, strings, booleans, enums (name or number), vectors
/// <c>[x, y, z]</c>, rotations (Euler <c>[x, y, z]</c>), colours (<c>[r, g, b, a]</c> or hex), lists and arrays,
/// plain data records (maps), <c>{ref: path}</c> for an object or component and <c>{asset: path}</c> for a resource.
/// Without a build context (checking a file) references and assets are only checked for their shape.
/// </summary>
public static class FieldBinder
{
    public static object? Convert(Type type, YamlNode node, BuildContext? context, string source, string field)
    {
        // Null is settled while the type may still be Nullable: `~` gives null for an `int?` or a
        // class, but is an error for a plain `int`. Unwrapping first would lose that difference.
        if (IsNull(node))
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) is null)
            {
                throw Fail(source, node, field, $"expected a value of type {type.Name}, got nothing");
            }

            return null;
        }

        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string))
        {
            return Text(node, source, field);
        }

        if (type == typeof(bool))
        {
            var s = Text(node, source, field);
            return s.ToLowerInvariant() switch
            {
                "true" or "yes" or "on" => true,
                "false" or "no" or "off" => false,
                _ => throw Fail(source, node, field, $"expected true or false, got '{s}'"),
            };
        }

        if (type.IsEnum)
        {
            var s = Text(node, source, field);
            // TryParse also accepts undefined numbers and comma lists, so the result must be a
            // defined member unless the text itself is an integer. With members A = 1 and B = 2,
            // `3` passes as a number, while `A, B` parses to 3 and is refused.
            if (Enum.TryParse(type, s, ignoreCase: true, out var e) && (Enum.IsDefined(type, e!) || long.TryParse(s, out _)))
            {
                return e;
            }

            throw Fail(source, node, field, $"'{s}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }

        if (type.IsPrimitive || type == typeof(decimal))
        {
            var s = Text(node, source, field);
            // Numbers are parsed as double first, so `1e3` is a valid int (1000), while `2.5`
            // fails the Floor test instead of being rounded by ChangeType. NaN and infinities are
            // refused, and the invariant culture keeps the decimal point independent of the
            // machine.
            if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) || !double.IsFinite(d) ||
                (IsIntegral(type) && d != Math.Floor(d)))
            {
                throw Fail(source, node, field, $"expected a number of type {type.Name}, got '{s}'");
            }

            try
            {
                // ChangeType does the range check for integer types: 300 for a byte overflows and
                // comes out as an error at this node.
                return System.Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
            }
            catch (OverflowException)
            {
                throw Fail(source, node, field, $"'{s}' is out of range for {type.Name}");
            }
        }

        if (type == typeof(Vector2))
        {
            var v = Numbers(node, source, field, 2, 2);
            return new Vector2(v[0], v[1]);
        }

        if (type == typeof(Vector3))
        {
            var v = Numbers(node, source, field, 3, 3);
            return new Vector3(v[0], v[1], v[2]);
        }

        if (type == typeof(Vector4))
        {
            var v = Numbers(node, source, field, 4, 4);
            return new Vector4(v[0], v[1], v[2], v[3]);
        }

        if (type == typeof(Quaternion))
        {
            var v = Numbers(node, source, field, 3, 4);
            // Three numbers are Euler angles and four are the quaternion's x, y, z, w, normalized
            // so that hand-typed components still give a unit rotation.
            return v.Length == 3 ? Euler.ToQuaternion(v[0], v[1], v[2]) : Quaternion.Normalize(new Quaternion(v[0], v[1], v[2], v[3]));
        }

        if (type == typeof(Color))
        {
            if (node is YamlScalarNode hex)
            {
                return Color.TryParseHex(hex.Value, out var c) ? c : throw Fail(source, node, field, $"'{hex.Value}' is not a hex colour");
            }

            var v = Numbers(node, source, field, 3, 4);
            // Alpha defaults to 1, so `[1, 0, 0]` is opaque red.
            return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
        }

        // Event types are handed over before the ref, asset, list and record tests, so the event
        // binder receives its node whole, whatever its shape.
        if (typeof(UiEventBase).IsAssignableFrom(type))
        {
            return UiEventBinder.Bind(type, node, context, source, field);
        }

        // The ref and asset forms are tried before lists and records because they are maps too; a
        // record type would otherwise look for a member named `ref`.
        if (Reference(node) is { } refPath)
        {
            return ResolveReference(type, refPath, node, context, source, field);
        }

        if (Asset(node) is { } assetPath)
        {
            if (context is null)
            {
                return null;
            }

            var asset = context.Assets.Load(assetPath, type);
            if (asset is null)
            {
                // Reported, not thrown: the caller gets null and assigns it to the field.
                context.Report(Fail(source, node, field, $"asset '{assetPath}' ({type.Name}) was not found"));
            }

            return asset;
        }

        if (ElementType(type) is { } element)
        {
            return List(type, element, node, context, source, field);
        }

        // Engine objects are refused before the record case, which would otherwise construct a
        // detached instance from a plain map.
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            throw Fail(source, node, field, $"expected {{ref: path}} for a {type.Name}");
        }

        // GetConstructor returns null for a struct that declares no parameterless constructor, so
        // such a struct ends in the error below.
        if (node is YamlMappingNode map && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null)
        {
            return Record(type, map, context, source, field);
        }

        throw Fail(source, node, field, $"cannot read a value of type {type.Name} here");
    }

    /// <summary>
    /// The Plain style test keeps quoted text as text: `"null"` in quotes fills a string field with
    /// that word, while a bare `null` clears it.
    /// </summary>
    private static bool IsNull(YamlNode node) =>
        node is YamlScalarNode { Value: null or "~" or "null" } s && s.Style == YamlDotNet.Core.ScalarStyle.Plain;

    private static bool IsIntegral(Type t) => t != typeof(float) && t != typeof(double) && t != typeof(decimal) && t != typeof(bool) && t != typeof(char);

    /// <summary>
    /// Builds the exception without throwing it, so callers can either throw it or pass it to the
    /// context's Report.
    /// </summary>
    private static SceneFileException Fail(string source, YamlNode node, string field, string problem) =>
        SceneFile.Error(source, node, field, problem);

    /// <summary>
    /// A list or map where one value is expected is an error; a scalar without a value counts as
    /// empty text.
    /// </summary>
    private static string Text(YamlNode node, string source, string field) =>
        node is YamlScalarNode s ? s.Value ?? string.Empty : throw Fail(source, node, field, "expected a single value");

    /// <summary>
    /// Reads a list of min to max finite floats, and the array length tells the caller how many
    /// were given. A bad element is reported at its own position, not the list's.
    /// </summary>
    private static float[] Numbers(YamlNode node, string source, string field, int min, int max)
    {
        if (node is not YamlSequenceNode seq || seq.Children.Count < min || seq.Children.Count > max)
        {
            throw Fail(source, node, field, min == max ? $"expected a list of {min} numbers" : $"expected a list of {min} to {max} numbers");
        }

        var result = new float[seq.Children.Count];
        for (var i = 0; i < result.Length; i++)
        {
            var s = Text(seq.Children[i], source, field);
            // A value too large for a float, such as `1e39`, parses to infinity and is caught by
            // the IsFinite test.
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]) || !float.IsFinite(result[i]))
            {
                throw Fail(source, seq.Children[i], field, $"'{s}' is not a number");
            }
        }

        return result;
    }

    private static string? Reference(YamlNode node) => Single(node, "ref");

    private static string? Asset(YamlNode node) => Single(node, "asset");

    /// <summary>
    /// The map must hold exactly this one key with a scalar value. `{ref: a, x: 1}` gives null here
    /// and is then treated as an ordinary map.
    /// </summary>
    private static string? Single(YamlNode node, string key) =>
        node is YamlMappingNode { Children.Count: 1 } m && m.Children.TryGetValue(new YamlScalarNode(key), out var v) && v is YamlScalarNode s
            ? s.Value ?? string.Empty
            : null;

    private static object? ResolveReference(Type type, string path, YamlNode node, BuildContext? context, string source, string field)
    {
        var wantsObject = type == typeof(SceneObject);
        // This test comes before the context test, so a reference in a field that can't hold one
        // already fails when the file is checked, before any build.
        if (!wantsObject && !typeof(Component).IsAssignableFrom(type) && type != typeof(object))
        {
            throw Fail(source, node, field, $"a {{ref: path}} cannot fill a field of type {type.Name}");
        }

        if (context is null)
        {
            return null;
        }

        var target = context.ResolvePath(path);
        if (target is null)
        {
            context.Report(Fail(source, node, field, $"no object at '{path}'"));
            return null;
        }

        // A field of type object receives the scene object itself; component types go on to a
        // lookup on that object.
        if (wantsObject || type == typeof(object))
        {
            return target;
        }

        var component = target.GetComponent(type);
        if (component is null)
        {
            context.Report(Fail(source, node, field, $"'{path}' has no {type.Name}"));
        }

        return component;
    }

    /// <summary>
    /// Gives the element type of an array or of a listed generic collection, else null. Each
    /// interface accepted here must be one that List&lt;T&gt; implements, because List hands back a
    /// List&lt;T&gt; for it.
    /// </summary>
    private static Type? ElementType(Type type)
    {
        if (type.IsArray)
        {
            return type.GetElementType();
        }

        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>) ||
                def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>))
            {
                return type.GetGenericArguments()[0];
            }
        }

        return null;
    }

    private static object List(Type type, Type element, YamlNode node, BuildContext? context, string source, string field)
    {
        if (node is not YamlSequenceNode seq)
        {
            throw Fail(source, node, field, "expected a list");
        }

        // The list is built through reflection as a List of the element type, so it can be
        // assigned to any type ElementType accepts; arrays are copied from it once the count is
        // known.
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
        foreach (var item in seq)
        {
            list.Add(Convert(element, item, context, source, field));
        }

        if (!type.IsArray)
        {
            return list;
        }

        var array = Array.CreateInstance(element, list.Count);
        list.CopyTo(array, 0);
        return array;
    }

    /// <summary>
    /// Fills a new instance from the map. Members the map leaves out keep what the constructor gave
    /// them, and unknown or read-only ones are errors.
    /// </summary>
    private static object Record(Type type, YamlMappingNode map, BuildContext? context, string source, string field)
    {
        var record = Activator.CreateInstance(type)!;
        foreach (var (keyNode, value) in map.Children)
        {
            var key = ((YamlScalarNode)keyNode).Value ?? string.Empty;
            // Matching ignores case, a field wins over a property, and public members alone are
            // seen: SceneFieldAttribute has no effect inside records.
            var member = (MemberInfo?)type.GetField(key, BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase)
                ?? type.GetProperty(key, BindingFlags.Instance | BindingFlags.Public | BindingFlags.IgnoreCase);
            switch (member)
            {
                case FieldInfo f when !f.IsInitOnly:
                    // The field name grows with the nesting, so an error in `speed` within `stats`
                    // names `stats.speed`.
                    f.SetValue(record, Convert(f.FieldType, value, context, source, $"{field}.{key}"));
                    break;
                case PropertyInfo { CanWrite: true } p:
                    p.SetValue(record, Convert(p.PropertyType, value, context, source, $"{field}.{key}"));
                    break;
                default:
                    throw Fail(source, keyNode, $"{field}.{key}", $"{type.Name} has no settable field '{key}'");
            }
        }

        return record;
    }
}
