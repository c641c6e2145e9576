using System.Reflection;
using Stage.Core;
using Stage.Scenes;

namespace Stage.Yaml;

/// <summary>
/// Builds object trees from checked file entries: objects and components first, then field values (so references
/// find objects anywhere in the build), then the creation and enable callbacks in hierarchy order.
/// </summary>
internal static class SceneBuilder
{
    // Templates may include templates; a cycle must end in an error, not a stack overflow.
    private const int MaxTemplateDepth = 16;

    /// <summary>
    /// Objects one build makes at most. A few small templates that each include the next several times make
    /// billions; our largest scene makes a few hundred.
    /// </summary>
    public const int MaxObjects = 50_000;

    public static void BuildScene(Engine engine, SceneOutline entry, Scene scene)
    {
        var context = new BuildContext(engine);
        var bindings = new List<(Component Component, ComponentEntry Entry)>();
        var roots = new List<SceneObject>();
        engine.BeginConstruction();
        try
        {
            foreach (var rootEntry in entry.Roots)
            {
                var root = CreateAll(context, rootEntry, null, bindings);
                context.AddRoot(root, rootEntry.TemplatePath is null ? rootEntry.Name : root.Name);
                roots.Add(root);
            }

            BindAll(bindings, context);
        }
        finally
        {
            engine.EndConstruction(roots);
        }

        _ = scene;
    }

    /// <summary>A template's tree built at once: objects, root name and placement, fields, then the callbacks.</summary>
    public static SceneObject BuildTemplate(Engine engine, Template template, Transform? parent, Action<SceneObject>? place)
    {
        var context = new BuildContext(engine, template.Assets);
        var bindings = new List<(Component Component, ComponentEntry Entry)>();
        SceneObject? root = null;
        engine.BeginConstruction();
        try
        {
            root = CreateAll(context, template.Root, parent, bindings);
            NameRoot(context, template, root);
            place?.Invoke(root);
            BindAll(bindings, context);
        }
        finally
        {
            engine.EndConstruction(root is null ? Array.Empty<SceneObject>() : [root]);
        }

        return root;
    }

    /// <summary>The instance's name, and the name its own references use for its root.</summary>
    public static void NameRoot(BuildContext context, Template template, SceneObject root)
    {
        root.Name = template.Name + "(Clone)";
        context.AddRoot(root, template.Root.Name);
    }

    /// <summary>
    /// Makes an entry's tree one object at a time, in the order a build at once makes them, yielding each object as
    /// it is made (the entry's own object first, the rest depth first); components are added with their object and
    /// their field values queued in <paramref name="bindings"/>.
    /// </summary>
    public static IEnumerable<SceneObject> Create(BuildContext context, ObjectEntry entry, Transform? parent, List<(Component, ComponentEntry)> bindings, int depth = 0)
    {
        if (entry.TemplatePath is not null)
        {
            foreach (var made in CreateFromTemplate(context, entry, parent, bindings, depth))
            {
                yield return made;
            }

            yield break;
        }

        var o = new SceneObject(context.Engine, entry.Name, parent);
        context.Made++;
        o.Tag = entry.Tag;
        o.Layer = entry.Layer;
        var t = o.Transform;
        t.LocalPosition = entry.Position;
        t.LocalRotation = Euler.ToQuaternion(entry.Rotation);
        t.LocalScale = entry.Scale;
        if (!entry.Active)
        {
            o.SetActive(false);
        }

        foreach (var cs in entry.Components)
        {
            bindings.Add((o.AddComponent(cs.Kind), cs));
        }

        yield return o;
        foreach (var child in entry.Children)
        {
            foreach (var made in Create(context, child, t, bindings, depth))
            {
                yield return made;
            }
        }
    }

    /// <summary>Sets the field values of one queued component; problems are reported and the build goes on.</summary>
    public static void Bind((Component Component, ComponentEntry Entry) binding, BuildContext context)
    {
        var (component, entry) = binding;
        foreach (var field in entry.Fields)
        {
            try
            {
                var value = FieldBinder.Convert(field.ValueType, field.Value, context, entry.Source, field.Name);
                Set(component, field.Member, value);
            }
            catch (SceneFileException e)
            {
                context.Report(e);
            }
            catch (Exception e) when (e is TargetInvocationException or ArgumentException)
            {
                context.Report(new SceneFileException(entry.Source, field.Line, field.Name, e.InnerException?.Message ?? e.Message));
            }
        }
    }

    /// <summary>
    /// The parts a build of the entry makes, each object and each component one, nested templates counted through;
    /// it stops counting once past <paramref name="atMost"/>.
    /// </summary>
    public static int CountParts(BuildContext context, ObjectEntry entry, int atMost, int depth = 0)
    {
        var n = 1 + entry.Components.Count;
        if (entry.TemplatePath is not null && depth < MaxTemplateDepth && context.Assets.Load<Template>(entry.TemplatePath) is { } nested)
        {
            n = entry.Components.Count + CountParts(context, nested.Root, atMost, depth + 1);
        }

        foreach (var child in entry.Children)
        {
            if (n > atMost)
            {
                break;
            }

            n += CountParts(context, child, atMost - n, depth);
        }

        return n;
    }

    private static SceneObject CreateAll(BuildContext context, ObjectEntry entry, Transform? parent, List<(Component, ComponentEntry)> bindings)
    {
        SceneObject? first = null;
        foreach (var made in Create(context, entry, parent, bindings))
        {
            first ??= made;
        }

        return first!;
    }

    private static void BindAll(List<(Component Component, ComponentEntry Entry)> bindings, BuildContext context)
    {
        foreach (var b in bindings)
        {
            Bind(b, context);
        }
    }

    /// <summary>An entry that stands for a template's tree, with what the entry itself gives laid over it.</summary>
    private static IEnumerable<SceneObject> CreateFromTemplate(BuildContext context, ObjectEntry entry, Transform? parent, List<(Component, ComponentEntry)> bindings, int depth)
    {
        var full = context.Made >= MaxObjects;
        var template = depth < MaxTemplateDepth && !full ? context.Assets.Load<Template>(entry.TemplatePath!) : null;
        if (template is null)
        {
            if (!full || !context.LimitReported)
            {
                var why = full ? $"the build makes more than {MaxObjects} objects; this template and those after it are left out"
                    : depth < MaxTemplateDepth ? $"template '{entry.TemplatePath}' was not found" : $"templates nest deeper than {MaxTemplateDepth}";
                context.LimitReported |= full;
                context.Report(new SceneFileException(entry.Source, entry.Line, "template", why));
            }

            context.Made++;
            yield return new SceneObject(context.Engine, entry.NameGiven ? entry.Name : Path.GetFileName(entry.TemplatePath!), parent);
            yield break;
        }

        SceneObject? o = null;
        foreach (var made in Create(context, template.Root, parent, bindings, depth + 1))
        {
            o ??= made;
            yield return made;
        }

        // The template's own references name paths from its root, wherever the entry puts it.
        context.AddRoot(o!, template.Root.Name);
        var t = o!.Transform;
        if (entry.NameGiven)
        {
            o.Name = entry.Name;
        }

        if (entry.TagGiven)
        {
            o.Tag = entry.Tag;
        }

        if (entry.TransformGiven)
        {
            t.LocalPosition = entry.Position;
            t.LocalRotation = Euler.ToQuaternion(entry.Rotation);
            t.LocalScale = entry.Scale;
        }

        if (entry.LayerGiven)
        {
            o.Layer = entry.Layer;
        }

        if (entry.ActiveGiven)
        {
            o.SetActive(entry.Active);
        }

        foreach (var cs in entry.Components)
        {
            bindings.Add((o.AddComponent(cs.Kind), cs));
        }

        foreach (var child in entry.Children)
        {
            foreach (var made in Create(context, child, t, bindings, depth))
            {
                yield return made;
            }
        }
    }

    private static void Set(Component component, MemberInfo member, object? value)
    {
        if (member is FieldInfo f)
        {
            f.SetValue(component, value);
        }
        else
        {
            ((PropertyInfo)member).SetValue(component, value);
        }
    }
}
