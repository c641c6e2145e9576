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
                var root = Create(engine, rootSpec, null, bindings);
                context.AddRoot(root, rootSpec.Name);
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
        var context = new BuildContext(engine);
        var bindings = new List<(Component Component, ComponentSpec Spec)>();
        SceneObject? root = null;
        engine.BeginConstruction();
        try
        {
            root = Create(engine, template.Root, parent, bindings);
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

    private static SceneObject Create(Engine engine, ObjectSpec spec, Transform? parent, List<(Component, ComponentSpec)> bindings)
    {
        var o = new SceneObject(engine, spec.Name, parent);
        o.Tag = spec.Tag;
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
            Create(engine, child, t, bindings);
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
