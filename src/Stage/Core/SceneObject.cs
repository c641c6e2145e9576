using Stage.Scenes;

namespace Stage.Core;

/// <summary>
/// A node of the scene graph: a name, a tag, an active flag, a transform and components. Objects are created in
/// the active scene of their engine, at the root, unless a parent is given.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    /// <summary>Layers are bits of a camera's culling mask, so there are 32.</summary>
    public const int LayerCount = 32;

    private readonly Engine _engine;
    private readonly List<Component> _components = new();
    private string _name;
    private string _tag = Untagged;
    private bool _activeSelf = true;
    private int _layer;
    private Scene? _scene;
    private Scene? _sceneBeforeReparent;

    /// <summary>Creates an object at the root of the current engine's active scene.</summary>
    public SceneObject(string name = "New Object")
        : this(Engine.Current, name)
    {
    }

    public SceneObject(Engine engine, string name, Transform? parent = null)
    {
        _engine = engine;
        _name = name ?? string.Empty;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        if (parent is null)
        {
            _scene = engine.Scenes.ActiveScene;
            _scene.AddRoot(this);
            ActiveInHierarchy = true;
        }
        else
        {
            Transform.SetParentOnCreate(parent);
            ActiveInHierarchy = parent.SceneObject.ActiveInHierarchy;
        }

        engine.Index.Add(this);
    }

    public override Engine Engine => _engine;

    public Transform Transform { get; }

    public override string Name
    {
        get => _name;
        set
        {
            value ??= string.Empty;
            if (value == _name)
            {
                return;
            }

            var old = _name;
            _name = value;
            _engine.Index.Renamed(this, old);
        }
    }

    public string Tag
    {
        get => _tag;
        set
        {
            value = string.IsNullOrEmpty(value) ? Untagged : value;
            if (value == _tag)
            {
                return;
            }

            var old = _tag;
            _tag = value;
            _engine.Index.Retagged(this, old);
        }
    }

    /// <summary>Which cameras draw the object's renderers: a camera draws it when its culling mask has this bit.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(value, LayerCount);
            _layer = value;
        }
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>The scene the object's root lives in.</summary>
    public Scene Scene => Transform.Root.SceneObject._scene!;

    /// <summary>True when the object lives in the persistent scene and survives scene loads.</summary>
    public bool IsPersistent => Scene.IsPersistent;

    public IReadOnlyList<Component> Components => _components;

    /// <summary>Engine-wide creation order; tells apart objects when walking in hierarchy order is not needed.</summary>
    internal long Serial { get; set; }

    public bool CompareTag(string tag) => _tag == tag;

    public void SetActive(bool value)
    {
        if (value == _activeSelf)
        {
            return;
        }

        _activeSelf = value;
        _engine.RefreshActive(this);
    }

    public T AddComponent<T>()
        where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    /// <summary>Adds a component of a kind known only at run time; the kind needs a public parameterless constructor.</summary>
    public Component AddComponent(Type kind)
    {
        if (!typeof(Component).IsAssignableFrom(kind) || kind.IsAbstract || kind == typeof(Transform))
        {
            throw new ArgumentException($"'{kind.FullName}' is not a component kind that can be added.", nameof(kind));
        }

        var c = (Component)Activator.CreateInstance(kind)!;
        AttachComponent(c);
        return c;
    }

    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    public Component? GetComponent(Type kind)
    {
        foreach (var c in _components)
        {
            if (kind.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first component whose class has that simple or full type name.</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            var t = c.GetType();
            if (!c.IsDestroyed && (t.Name == typeName || t.FullName == typeName))
            {
                return c;
            }
        }

        return null;
    }

    public T[] GetComponents<T>()
        where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }

        return list.ToArray();
    }

    /// <summary>The first component of the kind on this object or a descendant, depth first in hierarchy order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class
    {
        foreach (var o in Walk(includeInactive))
        {
            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class
    {
        var list = new List<T>();
        if (includeInactive || ActiveInHierarchy)
        {
            AddComponentsInChildren(list, includeInactive);
        }

        return list.ToArray();
    }

    /// <summary>Adds this object's and its descendants' live components of the kind, depth first in hierarchy order, as <see cref="GetComponentsInChildren{T}"/> lists them.</summary>
    internal void AddComponentsInChildren<T>(List<T> into, bool includeInactive)
        where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                into.Add(t);
            }
        }

        var transform = Transform;
        for (var i = 0; i < transform.ChildCount; i++)
        {
            var child = transform.GetChild(i).SceneObject;
            if (includeInactive || child._activeSelf)
            {
                child.AddComponentsInChildren(into, includeInactive);
            }
        }
    }

    /// <summary>The first component of the kind on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (!includeInactive && !o.ActiveInHierarchy)
            {
                continue;
            }

            var c = o.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>This object and its descendants in hierarchy order (depth first), optionally skipping inactive subtrees.</summary>
    public IEnumerable<SceneObject> Walk(bool includeInactive = true)
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            yield break;
        }

        var stack = new Stack<Transform>();
        stack.Push(Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            var o = t.SceneObject;
            if (!includeInactive && !o._activeSelf)
            {
                continue;
            }

            yield return o;
            for (var i = t.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(t.GetChild(i));
            }
        }
    }

    internal void AttachComponent(Component c)
    {
        c.Attach(this);
        _components.Add(c);
        c.OnAttached();
        _engine.OnComponentAdded(c);
    }

    internal void DetachComponent(Component c) => _components.Remove(c);

    internal void SetActiveInHierarchy(bool value) => ActiveInHierarchy = value;

    internal void MoveToScene(Scene scene)
    {
        if (Transform.Parent is not null || _scene == scene)
        {
            return;
        }

        _scene?.RemoveRoot(this);
        _scene = scene;
        scene.AddRoot(this);
        _engine.Index.HierarchyChanged();
    }

    internal int RootIndex() => _scene?.IndexOfRoot(this) ?? -1;

    internal void SetRootIndex(int index)
    {
        _scene?.MoveRoot(this, index);
        _engine.Index.HierarchyChanged();
    }

    internal void BeforeReparent()
    {
        _sceneBeforeReparent = Scene;
        if (Transform.Parent is null)
        {
            _scene?.RemoveRoot(this);
            _scene = null;
        }
    }

    internal void AfterReparent()
    {
        if (Transform.Parent is null)
        {
            _scene = _sceneBeforeReparent ?? _engine.Scenes.ActiveScene;
            _scene.AddRoot(this);
        }

        _sceneBeforeReparent = null;
        _engine.Index.HierarchyChanged();
        _engine.RefreshActive(this);
    }

    internal void DetachFromScene()
    {
        if (Transform.Parent is null)
        {
            _scene?.RemoveRoot(this);
        }
        else
        {
            Transform.Parent.DetachChild(Transform);
        }
    }
}
