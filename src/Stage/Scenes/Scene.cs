using Stage.Core;

namespace Stage.Scenes;

/// <summary>A loaded scene: a name, its place in the build list and its root objects in order.</summary>
public sealed class Scene
{
    public const string PersistentSceneName = "DontDestroyOnLoad";

    private readonly List<SceneObject> _roots = new();

    internal Scene(string name, int buildIndex, long loadOrder, bool persistent = false)
    {
        Name = name;
        BuildIndex = buildIndex;
        LoadOrder = loadOrder;
        IsPersistent = persistent;
        IsLoaded = true;
    }

    public string Name { get; }

    /// <summary>Index in the build list, or -1 for a scene not in it.</summary>
    public int BuildIndex { get; }

    public bool IsPersistent { get; }

    public bool IsLoaded { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal long LoadOrder { get; }

    internal void AddRoot(SceneObject o) => _roots.Add(o);

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal int IndexOfRoot(SceneObject o) => _roots.IndexOf(o);

    internal void MoveRoot(SceneObject o, int index)
    {
        if (_roots.Remove(o))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
        }
    }

    public override string ToString() => Name;
}
