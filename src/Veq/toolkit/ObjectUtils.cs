/*
 * Switches the Enabled flag of renderers, colliders and sprite renderers, either on one object or
 * on it and its active descendants. By-name forms look the object up and report a miss,
 * by-reference forms refuse null, and both then hand the object to the same private steps. The
 * name travels beside the object for the log lines: by-name calls pass the string they searched
 * with, by-reference calls pass the object's own name. Showing a single object by name also
 * redirects the video overlay, which the by-reference form does not do.
 */
using Stage.Physics;
using Veq.Behaviours.Overlay;

namespace VEQ_Utilities;

/// <summary>Visibility, colliders, sprites and components of scene objects, by name or by reference.</summary>
public static partial class ObjectUtils
{
    private const string Class = "ObjectUtils";
    private const string CanvasTag = "Canvas";

    /// <summary>Switches drawing only: the object stays active and everything on it goes on running.</summary>
    public static void ShowObject(string obj, bool children, bool show)
    {
        var found = ToolkitReport.Find(obj);
        if (found is null)
        {
            ToolkitReport.NotFound(Class, nameof(ShowObject), obj);
            return;
        }

        // The children form ends here, so it never touches the overlay.
        if (children)
        {
            ShowAll(found, obj, show);
            return;
        }

        ToolkitReport.Log.Info(found.Name);
        if (!ShowOwn(found, obj, show))
        {
            return;
        }

        // The video overlay follows the single object shown by name: it shows the canvas's first child on touch.
        var canvas = ToolkitReport.Engine.FindWithTag(CanvasTag);
        // The renderer has already been switched at this point, and returning here leaves it
        // switched. The report carries the name in obj, whichever of the canvas, its first child
        // or the overlay is absent.
        if (canvas is null || canvas.Transform.ChildCount == 0 || UISript.Instance is not { } overlay)
        {
            ToolkitReport.NotFound(Class, nameof(ShowObject), obj);
            return;
        }

        // Reached for hiding as well as showing, because show only decides the renderer's flag.
        overlay.TempCanvas = canvas.Transform.GetChild(0).SceneObject;
        ShownLine(obj);
    }

    public static void ShowObject(SceneObject obj, bool children, bool show)
    {
        if (NotGiven(obj, Class, nameof(ShowObject)))
        {
            return;
        }

        if (children)
        {
            ShowAll(obj, obj.Name, show);
        }
        else if (ShowOwn(obj, obj.Name, show))
        {
            ShownLine(obj.Name);
        }
    }

    public static void EnableCollider(string obj, bool children, bool enable)
    {
        var found = ToolkitReport.Find(obj);
        if (found is null)
        {
            ToolkitReport.NotFound(Class, nameof(EnableCollider), obj);
            return;
        }

        EnableColliders(found, obj, children, enable);
    }

    public static void EnableCollider(SceneObject obj, bool children, bool enable)
    {
        if (!NotGiven(obj, Class, nameof(EnableCollider)))
        {
            EnableColliders(obj, obj.Name, children, enable);
        }
    }

    /// <summary><see cref="ShowObject(string, bool, bool)"/> then <see cref="EnableCollider(string, bool, bool)"/>, each looking the name up and reporting for itself.</summary>
    public static void EnableObject(string obj, bool children, bool enable)
    {
        ShowObject(obj, children, enable);
        EnableCollider(obj, children, enable);
    }

    public static void EnableObject(SceneObject obj, bool children, bool enable)
    {
        // The two steps are independent: an object without a renderer is reported by the first and
        // still has its collider switched by the second. A null object is reported by both.
        ShowObject(obj, children, enable);
        EnableCollider(obj, children, enable);
    }

    public static void showSprite(string obj, bool children, bool enable)
    {
        var found = ToolkitReport.Find(obj);
        if (found is null)
        {
            ToolkitReport.NotFound(Class, nameof(showSprite), obj);
            return;
        }

        ShowSprites(found, obj, children, enable);
    }

    public static void showSprite(SceneObject obj, bool children, bool enable)
    {
        if (!NotGiven(obj, Class, nameof(showSprite)))
        {
            ShowSprites(obj, obj.Name, children, enable);
        }
    }

    private static void ShowAll(SceneObject obj, string name, bool show)
    {
        // A descendant that is itself inactive is skipped with everything below it, so those
        // renderers keep their flag. Finding no renderer at all is not an error, and the line
        // below is logged just the same.
        foreach (var r in OnObjectAndActiveChildren<Renderer>(obj))
        {
            r.Enabled = show;
        }

        ToolkitReport.Log.Info($"ObjectUtils - ShowObject: Children are being shown/hidden from object {name}.");
    }

    /// <summary>
    /// The result tells the caller whether to go on to its success line; false means the not-found
    /// report has already been written.
    /// </summary>
    private static bool ShowOwn(SceneObject obj, string name, bool show)
    {
        if (obj.GetComponent<Renderer>() is not { } renderer)
        {
            ToolkitReport.NotFound(Class, nameof(ShowObject), name);
            return false;
        }

        renderer.Enabled = show;
        return true;
    }

    private static void ShownLine(string name) =>
        ToolkitReport.Log.Info($"ObjectUtils - ShowObject: {name} is being shown/hidden.");

    /// <summary>
    /// A missing collider is an error only in the single-object form; with children, an empty
    /// result still logs the success line.
    /// </summary>
    private static void EnableColliders(SceneObject obj, string name, bool children, bool enable)
    {
        if (children)
        {
            foreach (var c in OnObjectAndActiveChildren<Collider>(obj))
            {
                c.Enabled = enable;
            }

            ToolkitReport.Log.Info($"ObjectUtils - EnableCollider: Children colliders are being enabled/disabled from object {name}.");
            return;
        }

        if (obj.GetComponent<Collider>() is not { } collider)
        {
            ToolkitReport.NotFound(Class, nameof(EnableCollider), name);
            return;
        }

        collider.Enabled = enable;
        ToolkitReport.Log.Info($"ObjectUtils - EnableCollider: Collider on {name} is now enabled/disabled.");
    }

    /// <summary>
    /// Follows the same pattern as the colliders but writes no success line in either form, so only
    /// a missing sprite renderer on a single object leaves a trace in the log.
    /// </summary>
    private static void ShowSprites(SceneObject obj, string name, bool children, bool enable)
    {
        if (children)
        {
            foreach (var s in OnObjectAndActiveChildren<SpriteRenderer>(obj))
            {
                s.Enabled = enable;
            }

            return;
        }

        if (obj.GetComponent<SpriteRenderer>() is not { } sprite)
        {
            ToolkitReport.NotFound(Class, nameof(showSprite), name);
            return;
        }

        sprite.Enabled = enable;
    }
}
