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
                var root = Create(context, rootEntry, null, bindings);
                context.AddRoot(root, rootEntry.TemplatePath is null ? rootEntry.Name : root.Name);
                roots.Add(root);
            }

            Bind(bindings, context);
        }
        finally
        {
            engine.EndConstruction(roots);
        }

        _ = scene;
    }

    public static SceneObject BuildTemplate(Engine engine, Template template, Transform? parent, Action<SceneObject>? place)
    {
        var context = new BuildContext(engine, template.Assets);
        var bindings = new List<(Component Component, ComponentEntry Entry)>();
        SceneObject? root = null;
        engine.BeginConstruction();
        try
        {
            root = Create(context, template.Root, parent, bindings);
            root.Name = template.Name + "(Clone)";
            context.AddRoot(root, template.Root.Name);
            place?.Invoke(root);
            Bind(bindings, context);
        }
        finally
        {
            engine.EndConstruction(root is null ? Array.Empty<SceneObject>() : [root]);
        }

        return root;
    }

    private static SceneObject Create(BuildContext context, ObjectEntry entry, Transform? parent, List<(Component, ComponentEntry)> bindings, int depth = 0)
    {
        if (entry.TemplatePath is not null)
        {
            return CreateFromTemplate(context, entry, parent, bindings, depth);
        }

        var o = new SceneObject(context.Engine, entry.Name, parent);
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

        foreach (var child in entry.Children)
        {
            Create(context, child, t, bindings, depth);
        }

        return o;
    }

    /// <summary>An entry that stands for a template's tree, with what the entry itself gives laid over it.</summary>
    private static SceneObject CreateFromTemplate(BuildContext context, ObjectEntry entry, Transform? parent, List<(Component, ComponentEntry)> bindings, int depth)
    {
        // Templates may include templates; a cycle must end in an error, not a stack overflow.
        const int MaxDepth = 16;
        var template = depth < MaxDepth ? context.Assets.Load<Template>(entry.TemplatePath!) : null;
        if (template is null)
        {
            var why = depth < MaxDepth ? $"template '{entry.TemplatePath}' was not found" : $"templates nest deeper than {MaxDepth}";
            context.Report(new SceneFileException(entry.Source, entry.Line, "template", why));
            return new SceneObject(context.Engine, entry.NameGiven ? entry.Name : Path.GetFileName(entry.TemplatePath!), parent);
        }

        var o = Create(context, template.Root, parent, bindings, depth + 1);

        // The template's own references name paths from its root, wherever the entry puts it.
        context.AddRoot(o, template.Root.Name);
        var t = o.Transform;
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
            Create(context, child, t, bindings, depth);
        }

        return o;
    }

    private static void Bind(List<(Component Component, ComponentEntry Entry)> bindings, BuildContext context)
    {
        foreach (var (component, entry) in bindings)
        {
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
