using System.Reflection;

namespace Stage;

/// <summary>
/// Builds object trees from checked file specs: objects and components first, then field values (so references
/// find objects anywhere in the build), then the creation and enable callbacks in hierarchy order.
/// </summary>
internal static class SceneBuilder
{
    public static void BuildScene(Engine engine, SceneSpec spec, Scene scene)
    {
        var context = new BuildContext(engine);
        var bindings = new List<(Component Component, ComponentSpec Spec)>();
        var roots = new List<SceneObject>();
        engine.BeginConstruction();
        try
        {
            foreach (var rootSpec in spec.Roots)
            {
                var root = Create(context, rootSpec, null, bindings);
                context.AddRoot(root, rootSpec.TemplatePath is null ? rootSpec.Name : root.Name);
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
        var bindings = new List<(Component Component, ComponentSpec Spec)>();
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

    private static SceneObject Create(BuildContext context, ObjectSpec spec, Transform? parent, List<(Component, ComponentSpec)> bindings, int depth = 0)
    {
        if (spec.TemplatePath is not null)
        {
            return CreateFromTemplate(context, spec, parent, bindings, depth);
        }

        var o = new SceneObject(context.Engine, spec.Name, parent);
        o.Tag = spec.Tag;
        o.Layer = spec.Layer;
        var t = o.Transform;
        t.LocalPosition = spec.Position;
        t.LocalRotation = Euler.ToQuaternion(spec.Rotation);
        t.LocalScale = spec.Scale;
        if (!spec.Active)
        {
            o.SetActive(false);
        }

        foreach (var cs in spec.Components)
        {
            bindings.Add((o.AddComponent(cs.Kind), cs));
        }

        foreach (var child in spec.Children)
        {
            Create(context, child, t, bindings, depth);
        }

        return o;
    }

    /// <summary>An entry that stands for a template's tree, with what the entry itself gives laid over it.</summary>
    private static SceneObject CreateFromTemplate(BuildContext context, ObjectSpec spec, Transform? parent, List<(Component, ComponentSpec)> bindings, int depth)
    {
        // Templates may include templates; a cycle must end in an error, not a stack overflow.
        const int MaxDepth = 16;
        var template = depth < MaxDepth ? context.Assets.Load<Template>(spec.TemplatePath!) : null;
        if (template is null)
        {
            var why = depth < MaxDepth ? $"template '{spec.TemplatePath}' was not found" : $"templates nest deeper than {MaxDepth}";
            context.Report(new SceneFileException(spec.Source, spec.Line, "template", why));
            return new SceneObject(context.Engine, spec.NameGiven ? spec.Name : Path.GetFileName(spec.TemplatePath!), parent);
        }

        var o = Create(context, template.Root, parent, bindings, depth + 1);

        // The template's own references name paths from its root, wherever the entry puts it.
        context.AddRoot(o, template.Root.Name);
        var t = o.Transform;
        if (spec.NameGiven)
        {
            o.Name = spec.Name;
        }

        if (spec.TagGiven)
        {
            o.Tag = spec.Tag;
        }

        if (spec.TransformGiven)
        {
            t.LocalPosition = spec.Position;
            t.LocalRotation = Euler.ToQuaternion(spec.Rotation);
            t.LocalScale = spec.Scale;
        }

        if (spec.LayerGiven)
        {
            o.Layer = spec.Layer;
        }

        if (spec.ActiveGiven)
        {
            o.SetActive(spec.Active);
        }

        foreach (var cs in spec.Components)
        {
            bindings.Add((o.AddComponent(cs.Kind), cs));
        }

        foreach (var child in spec.Children)
        {
            Create(context, child, t, bindings, depth);
        }

        return o;
    }

    private static void Bind(List<(Component Component, ComponentSpec Spec)> bindings, BuildContext context)
    {
        foreach (var (component, spec) in bindings)
        {
            foreach (var field in spec.Fields)
            {
                try
                {
                    var value = FieldBinder.Convert(field.ValueType, field.Value, context, spec.Source, field.Name);
                    Set(component, field.Member, value);
                }
                catch (SceneFileException e)
                {
                    context.Report(e);
                }
                catch (Exception e) when (e is TargetInvocationException or ArgumentException)
                {
                    context.Report(new SceneFileException(spec.Source, field.Line, field.Name, e.InnerException?.Message ?? e.Message));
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
