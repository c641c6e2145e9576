using Stage.Core;

namespace Stage;

/// <summary>Finding objects and components in the loaded scenes.</summary>
public sealed partial class Engine
{
    /// <summary>
    /// The first active object with exactly that name, in hierarchy order over the loaded scenes (the active scene
    /// first, the persistent one last). A name with "/" is a path of names from a root object downwards.
    /// </summary>
    public SceneObject? Find(string name) => string.IsNullOrEmpty(name) ? null : Index.Find(name);

    /// <summary>The same answer as <see cref="Find"/>, by walking the scenes; for checks and tests.</summary>
    public SceneObject? FindByWalk(string name) => string.IsNullOrEmpty(name) ? null : Index.FindByWalk(name);

    public SceneObject? FindWithTag(string tag) => Index.FindWithTag(tag);

    public SceneObject[] FindObjectsWithTag(string tag) => Index.FindAllWithTag(tag);

    /// <summary>The first component of the kind in hierarchy order over the loaded scenes.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var scene in Scenes.LookupOrder())
        {
            foreach (var root in scene.RootObjects)
            {
                var c = root.GetComponentInChildren<T>(includeInactive);
                if (c is not null)
                {
                    return c;
                }
            }
        }

        return null;
    }

    public T[] FindObjectsOfType<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        FindObjectsOfType(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>
    /// The same components in the same order, into a list the caller keeps (cleared first): a pass that looks
    /// every frame allocates nothing once the list has grown to fit.
    /// </summary>
    public void FindObjectsOfType<T>(List<T> into, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        AddAll(Scenes.ActiveScene, into, includeInactive);
        AddAll(Scenes.PersistentScene, into, includeInactive);
    }

    private static void AddAll<T>(Stage.Scenes.Scene scene, List<T> into, bool includeInactive)
        where T : class
    {
        var roots = scene.RootObjects;
        for (var i = 0; i < roots.Count; i++)
        {
            if (includeInactive || roots[i].ActiveInHierarchy)
            {
                roots[i].AddComponentsInChildren(into, includeInactive);
            }
        }
    }
}
