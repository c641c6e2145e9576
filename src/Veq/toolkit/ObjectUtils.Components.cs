namespace VEQ_Utilities;

public static partial class ObjectUtils
{
    /// <summary>
    /// "add" (any case) adds a component of the kind named <paramref name="script"/>; "remove" destroys the object's
    /// first component of that kind at the end of the frame; any other word does nothing. Kinds resolve only among
    /// the registered component kinds, so content can never make the app create an arbitrary type.
    /// </summary>
    public static void AddRemoveComponent(string obj, string script, string addRemove)
    {
        var found = ToolkitReport.Find(obj);
        var word = addRemove?.ToLowerInvariant();
        if (word is not ("add" or "remove"))
        {
            if (addRemove is null)
            {
                Fail("no add/remove word was given (null) for " + obj + ".");
            }

            return;
        }

        if (found is null)
        {
            ToolkitReport.NotFound(Class, nameof(AddRemoveComponent), obj);
            return;
        }

        if (word == "add")
        {
            Add(found, obj, script);
        }
        else if (found.GetComponent(script ?? string.Empty) is { } component)
        {
            ToolkitReport.Engine.Destroy(component);
        }
        else
        {
            Fail($"{obj} has no component of the kind {script ?? "null"} to remove.");
        }
    }

    private static void Add(SceneObject found, string name, string? script)
    {
        if (ResolveKind(script) is not { } kind)
        {
            Fail($"no component kind is named {script ?? "null"}; nothing was added to {name}.");
            return;
        }

        try
        {
            found.AddComponent(kind);
        }
        catch (Exception e) when (e is ArgumentException or MissingMethodException or System.Reflection.TargetInvocationException)
        {
            Fail($"{script} could not be added to {name}: {(e.InnerException ?? e).Message}");
        }
    }

    /// <summary>The app's own kinds answer to their simple name first; then any registered kind by simple or full name.</summary>
    private static Type? ResolveKind(string? script)
    {
        if (string.IsNullOrEmpty(script))
        {
            return null;
        }

        var kinds = ToolkitReport.Engine.Kinds;
        var engineAssembly = typeof(Engine).Assembly;
        foreach (var kind in kinds.Kinds)
        {
            if (kind.Name == script && kind.Assembly != engineAssembly)
            {
                return kind;
            }
        }

        return kinds.Resolve(script);
    }

    private static void Fail(string problem) =>
        ToolkitReport.Log.Error(ToolkitReport.Prefix(Class, nameof(AddRemoveComponent)) + problem);
}
