/*
 * Keeps two maps, from name and from tag to the objects carrying it, and updates them as objects
 * are added, removed, renamed or retagged. The lists are in no hierarchy order, so each lookup
 * filters out inactive and destroyed objects and then orders the rest by position keys computed on
 * the spot. A name with a slash takes another route: its first part is looked up in the name map,
 * and the remaining parts are matched down through the children. Callers must report each name or
 * tag change, or an object stays filed under its old key.
 */
using Stage.Core;

namespace Stage.Lookup;

/// <summary>
/// Objects by name and by tag, so lookup does not walk the scene. Answers are exactly those of a walk in
/// hierarchy order over the loaded scenes (the active scene first, the persistent scene last), which
/// <see cref="FindByWalk"/> does for comparison.
/// </summary>
internal sealed class ObjectIndex
{
    private readonly Engine _engine;
    private readonly Dictionary<string, List<SceneObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneObject>> _byTag = new(StringComparer.Ordinal);
    private long _serial;

    public ObjectIndex(Engine engine) => _engine = engine;

    /// <summary>Bumped whenever names, tags, parents, order or active flags change.</summary>
    public long Version { get; private set; }

    public void Add(SceneObject o)
    {
        // Serials start at 1 and rise with each add, so an object added again gets a new one.
        o.Serial = ++_serial;
        AddTo(_byName, o.Name, o);
        AddTo(_byTag, o.Tag, o);
        Version++;
    }

    /// <summary>
    /// Finds the lists by the object's present name and tag, so a pending rename or retag must be
    /// reported before this call.
    /// </summary>
    public void Remove(SceneObject o)
    {
        RemoveFrom(_byName, o.Name, o);
        RemoveFrom(_byTag, o.Tag, o);
        Version++;
    }

    /// <summary>
    /// Call after the name has changed: the old list is found through oldName, the new one through
    /// the object itself.
    /// </summary>
    public void Renamed(SceneObject o, string oldName)
    {
        RemoveFrom(_byName, oldName, o);
        AddTo(_byName, o.Name, o);
        Version++;
    }

    public void Retagged(SceneObject o, string oldTag)
    {
        RemoveFrom(_byTag, oldTag, o);
        AddTo(_byTag, o.Tag, o);
        Version++;
    }

    /// <summary>
    /// The maps hold no positions, so moving or toggling an object leaves them valid and only the
    /// version has to change.
    /// </summary>
    public void HierarchyChanged() => Version++;

    /// <summary>The first active object with that name, or at that "/" path from a root.</summary>
    public SceneObject? Find(string name)
    {
        // Any slash makes it a path, so "/Door" finds only a root named Door, while "Door" finds
        // one at any depth.
        if (name.Contains('/', StringComparison.Ordinal))
        {
            return FindPath(name);
        }

        return _byName.TryGetValue(name, out var list) ? FirstActive(list) : null;
    }

    public SceneObject? FindWithTag(string tag) => _byTag.TryGetValue(tag, out var list) ? FirstActive(list) : null;

    public SceneObject[] FindAllWithTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list))
        {
            return Array.Empty<SceneObject>();
        }

        // Lists are in filing order, which a rename or reparenting can make differ from the
        // hierarchy, hence the sort.
        var active = list.Where(o => o.ActiveInHierarchy && !o.IsDestroyed).ToList();
        active.Sort(CompareHierarchy);
        return active.ToArray();
    }

    /// <summary>The reference answer: a walk of every loaded scene in hierarchy order.</summary>
    public SceneObject? FindByWalk(string name)
    {
        if (name.Contains('/', StringComparison.Ordinal))
        {
            var parts = SplitPath(name);
            if (parts.Length == 0)
            {
                return null;
            }

            foreach (var scene in _engine.Scenes.LookupOrder())
            {
                foreach (var root in scene.RootObjects)
                {
                    if (root.ActiveInHierarchy && root.Name == parts[0])
                    {
                        // Part 0 was matched by the root itself, so matching goes on from part 1.
                        var hit = MatchPath(root, parts, 1);
                        if (hit is not null)
                        {
                            return hit;
                        }
                    }
                }
            }

            return null;
        }

        foreach (var scene in _engine.Scenes.LookupOrder())
        {
            foreach (var root in scene.RootObjects)
            {
                foreach (var o in root.Walk(includeInactive: false))
                {
                    if (o.Name == name)
                    {
                        return o;
                    }
                }
            }
        }

        return null;
    }

    /// <summary>Orders two objects as a walk of the loaded scenes meets them.</summary>
    public int CompareHierarchy(SceneObject a, SceneObject b)
    {
        if (a == b)
        {
            return 0;
        }

        // Keys compare number by number from the scene down: 0,2,1 comes before 0,3 because 2 is
        // less than 3 at the second place.
        var pa = OrderKey(a);
        var pb = OrderKey(b);
        for (var i = 0; i < Math.Min(pa.Count, pb.Count); i++)
        {
            var c = pa[i].CompareTo(pb[i]);
            if (c != 0)
            {
                return c;
            }
        }

        // An ancestor comes before its descendants.
        return pa.Count.CompareTo(pb.Count);
    }

    private static string[] SplitPath(string path) => path.Split('/', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Depth-first with backtracking: if the first of two siblings with the same name lacks the
    /// rest of the path, the next one is tried. An inactive object ends its branch.
    /// </summary>
    private static SceneObject? MatchPath(SceneObject at, string[] parts, int index)
    {
        if (index == parts.Length)
        {
            return at;
        }

        foreach (var child in at.Transform.Children)
        {
            var o = child.SceneObject;
            if (o.ActiveInHierarchy && o.Name == parts[index])
            {
                var hit = MatchPath(o, parts, index + 1);
                if (hit is not null)
                {
                    return hit;
                }
            }
        }

        return null;
    }

    private static void AddTo(Dictionary<string, List<SceneObject>> map, string key, SceneObject o)
    {
        if (!map.TryGetValue(key, out var list))
        {
            map[key] = list = new List<SceneObject>(1);
        }

        list.Add(o);
    }

    private static void RemoveFrom(Dictionary<string, List<SceneObject>> map, string key, SceneObject o)
    {
        // An emptied list is dropped with its key, so names no longer in use do not pile up in the
        // map.
        if (map.TryGetValue(key, out var list) && list.Remove(o) && list.Count == 0)
        {
            map.Remove(key);
        }
    }

    private SceneObject? FindPath(string path)
    {
        var parts = SplitPath(path);
        // A path of slashes alone splits into no parts and finds nothing.
        if (parts.Length == 0 || !_byName.TryGetValue(parts[0], out var heads))
        {
            return null;
        }

        // Other objects may share the first part's name deeper down, but a path starts at a root.
        var roots = heads.Where(o => o.Transform.Parent is null && o.ActiveInHierarchy && !o.IsDestroyed).ToList();
        if (roots.Count > 1)
        {
            roots.Sort(CompareHierarchy);
        }

        foreach (var root in roots)
        {
            var hit = MatchPath(root, parts, 1);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    /// <summary>
    /// One pass keeping the earliest object so far, which avoids sorting the list when a single
    /// answer is wanted; null when none is active.
    /// </summary>
    private SceneObject? FirstActive(List<SceneObject> list)
    {
        SceneObject? best = null;
        foreach (var o in list)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed)
            {
                continue;
            }

            if (best is null || CompareHierarchy(o, best) < 0)
            {
                best = o;
            }
        }

        return best;
    }

    /// <summary>
    /// Climbs from the object to its root, then reverses so the scene's rank leads. The second
    /// child (index 1) of the root at index 2 in the scene ranked 0 collects 1, 2, 0 and returns 0,
    /// 2, 1.
    /// </summary>
    private List<long> OrderKey(SceneObject o)
    {
        var key = new List<long>(8);
        var t = o.Transform;
        while (t.Parent is not null)
        {
            key.Add(t.GetSiblingIndex());
            t = t.Parent;
        }

        var root = t.SceneObject;
        key.Add(root.RootIndex());
        key.Add(_engine.Scenes.LookupRank(root.Scene));
        key.Reverse();
        return key;
    }
}
