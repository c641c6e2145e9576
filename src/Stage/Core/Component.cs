namespace Stage.Core;

/// <summary>
/// A facility attached to a scene object. Plain components (transforms, colliders, renderers) get no lifecycle
/// callbacks; the app's own classes derive from <see cref="Behaviour"/>.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;

    internal bool HasSceneObject => _sceneObject is not null;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("Component is not attached.");

    public Transform Transform => SceneObject.Transform;

    public override Engine Engine => SceneObject.Engine;

    /// <summary>The name of the object the component is attached to.</summary>
    public override string Name
    {
        get => _sceneObject?.Name ?? GetType().Name;
        set => SceneObject.Name = value;
    }

    public string Tag => SceneObject.Tag;

    public bool CompareTag(string tag) => SceneObject.CompareTag(tag);

    public T? GetComponent<T>()
        where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    public T? GetComponentInParent<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    public T[] GetComponentsInChildren<T>(bool includeInactive = false)
        where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    /// <summary>Called when the component has been attached; engine kinds register with their systems here.</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Called when the component leaves the engine (destroyed, alone or with its object).</summary>
    protected internal virtual void OnDetached()
    {
    }

    /// <summary>Called when the object's active-in-hierarchy flag changes.</summary>
    protected internal virtual void OnHierarchyActiveChanged(bool active)
    {
    }
}
