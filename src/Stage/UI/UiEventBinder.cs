/*
 * Turns a scene file's listener entries into a UI event whose persistent calls are ready to run.
 * Bind creates the event and passes each entry to ReadEntry, which checks its keys, resolves the
 * path and tries the target's components in order until Match finds a fitting method. Malformed
 * entries throw and end the whole bind, while a missing object or method is reported to the
 * context and costs only that listener.
 */
using System.Reflection;
using Stage.Core;
using Stage.Yaml;
using YamlDotNet.RepresentationModel;

namespace Stage.UI;

/// <summary>
/// Reads the listeners of a UI event from a scene file: one <c>{ref: path, method: Name, arg: value}</c> or a list
/// of them. The method is a public method of a component on the object at <c>path</c> (the first component that
/// has a fitting one): with <c>arg</c>, a method of one parameter that the value converts to; without, a
/// parameterless method, or else one that takes the event's own value.
/// </summary>
internal static class UiEventBinder
{
    private static readonly string[] Keys = ["ref", "method", "arg"];

    public static UiEventBase Bind(Type eventType, YamlNode node, BuildContext? context, string source, string field)
    {
        // The type must derive from UiEventBase and have a public parameterless constructor, or
        // this line throws.
        var result = (UiEventBase)Activator.CreateInstance(eventType)!;
        var entries = node switch
        {
            YamlSequenceNode seq => seq.Children.ToList(),
            YamlMappingNode map => [map],
            _ => throw SceneFile.Error(source, node, field, "expected {ref: path, method: Name} or a list of them"),
        };

        // For UiEvent<float> this is float; for the plain UiEvent it is null, so without an arg
        // only parameterless methods can fit.
        var valueType = eventType.IsGenericType ? eventType.GetGenericArguments()[0] : null;
        foreach (var entry in entries)
        {
            // A null entry is skipped, and the rest keep their file order, which is the order they
            // run in.
            if (ReadEntry(entry, valueType, context, source, field) is { } call)
            {
                result.AddPersistent(call);
            }
        }

        return result;
    }

    private static PersistentCall? ReadEntry(YamlNode entry, Type? valueType, BuildContext? context, string source, string field)
    {
        if (entry is not YamlMappingNode map)
        {
            throw SceneFile.Error(source, entry, field, "expected {ref: path, method: Name}");
        }

        string? path = null, method = null;
        YamlNode? arg = null;
        foreach (var (k, v) in map.Children)
        {
            // A key that is not a scalar becomes null and so ends in the default case as unknown.
            var key = (k as YamlScalarNode)?.Value;
            switch (key)
            {
                case "ref":
                    path = (v as YamlScalarNode)?.Value;
                    break;
                case "method":
                    method = (v as YamlScalarNode)?.Value;
                    break;
                case "arg":
                    arg = v;
                    break;
                default:
                    throw SceneFile.Error(source, k, field, $"unknown listener key '{key}' (allowed: {string.Join(", ", Keys)})");
            }
        }

        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(method))
        {
            throw SceneFile.Error(source, map, field, "a listener needs 'ref' and 'method'");
        }

        // Without a context no path can be resolved, so the entry has its shape checked but adds
        // no listener.
        if (context is null)
        {
            return null;
        }

        var target = context.ResolvePath(path);
        if (target is null)
        {
            context.Report(SceneFile.Error(source, map, field, $"no object at '{path}'"));
            return null;
        }

        foreach (var component in target.Components)
        {
            if (Match(component, method, arg, valueType, context, source, field) is { } call)
            {
                return call;
            }
        }

        context.Report(SceneFile.Error(source, map, field, $"'{path}' has no public method '{method}' that fits"));
        return null;
    }

    private static PersistentCall? Match(Component c, string name, YamlNode? arg, Type? valueType, BuildContext context, string source, string field)
    {
        // Inherited public methods count too; open generic ones are left out because they cannot
        // be invoked without type arguments.
        var methods = c.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == name && !m.IsGenericMethodDefinition)
            .ToList();
        if (arg is not null)
        {
            foreach (var m in methods.Where(m => m.GetParameters().Length == 1))
            {
                try
                {
                    // Conversion happens once, at bind time, and the first overload whose
                    // parameter type accepts the value wins.
                    var value = FieldBinder.Convert(m.GetParameters()[0].ParameterType, arg, context, source, field);
                    return new PersistentCall(c, m, [value]);
                }
                catch (SceneFileException)
                {
                    // Another overload may take this value.
                }
            }

            return null;
        }

        if (methods.FirstOrDefault(m => m.GetParameters().Length == 0) is { } plain)
        {
            return new PersistentCall(c, plain, null);
        }

        // The parameter must accept the event's type without numeric conversion: for a float
        // event, float or object fits, but double does not.
        return valueType is null
            ? null
            : methods.FirstOrDefault(m => m.GetParameters() is [var p] && p.ParameterType.IsAssignableFrom(valueType)) is { } dynamic
                ? new PersistentCall(c, dynamic, null)
                : null;
    }
}
