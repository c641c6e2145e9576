using System.Reflection;
using Stage.Core;
using YamlDotNet.RepresentationModel;

namespace Stage.Yaml;

/// <summary>
/// The component kinds that scene files, templates and by-name component operations may name. Only kinds
/// registered here resolve: a file can never make the engine create an arbitrary type.
/// </summary>
public sealed class ComponentRegistry
{
    private readonly Dictionary<string, Type> _bySimpleName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (Type Kind, IReadOnlyList<FieldEntry> Fields)> _presets = new(StringComparer.Ordinal);

    public IEnumerable<Type> Kinds => _byFullName.Values;

    /// <summary>Registers a kind under its simple and full type names.</summary>
    public void Register(Type kind)
    {
        if (!typeof(Component).IsAssignableFrom(kind) || kind.IsAbstract || kind == typeof(Transform))
        {
            throw new ArgumentException($"'{kind.FullName}' is not a component kind that can be added.", nameof(kind));
        }

        if (kind.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"'{kind.FullName}' needs a public parameterless constructor.", nameof(kind));
        }

        // The first kind registered under a simple name keeps it; later ones answer to their full name.
        _bySimpleName.TryAdd(kind.Name, kind);
        _byFullName[kind.FullName ?? kind.Name] = kind;
    }

    public void Register<T>()
        where T : Component, new() => Register(typeof(T));

    /// <summary>Registers every public concrete component kind of an assembly.</summary>
    public void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
        {
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t != typeof(Transform) && t.GetConstructor(Type.EmptyTypes) is not null)
            {
                Register(t);
            }
        }
    }

    /// <summary>
    /// Registers another name for a kind: a component a file names so is that kind with these field values set
    /// first (the file's own fields then override them). Many names can stand for one kind that differs only in its
    /// settings. The values are checked now: a bad one throws <see cref="SceneFileException"/> naming
    /// <paramref name="source"/>. A name a kind already answers to is refused.
    /// </summary>
    public void RegisterPreset(string name, Type kind, YamlMappingNode fields, string source)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(fields);
        if (!typeof(Component).IsAssignableFrom(kind) || kind.IsAbstract || kind.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new ArgumentException($"'{kind.FullName}' is not a component kind that can be added.", nameof(kind));
        }

        if (_bySimpleName.ContainsKey(name) || _byFullName.ContainsKey(name))
        {
            throw new ArgumentException($"'{name}' already names a component kind.", nameof(name));
        }

        _presets[name] = (kind, SceneFile.ParseFields(kind, fields, source));
    }

    /// <summary>A kind by its simple name first, then a preset name, then its full name; null when none is registered.</summary>
    public Type? Resolve(string typeName)
    {
        if (string.IsNullOrEmpty(typeName))
        {
            return null;
        }

        if (_bySimpleName.TryGetValue(typeName, out var t))
        {
            return t;
        }

        return _presets.TryGetValue(typeName, out var preset) ? preset.Kind : _byFullName.GetValueOrDefault(typeName);
    }

    /// <summary>The field values a preset name sets first; none for a plain kind name.</summary>
    public IReadOnlyList<FieldEntry> PresetFields(string typeName) =>
        _bySimpleName.ContainsKey(typeName) ? [] : _presets.GetValueOrDefault(typeName).Fields ?? [];
}
