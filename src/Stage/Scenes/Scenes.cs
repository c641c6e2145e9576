using Stage.Yaml;

namespace Stage.Scenes;

/// <summary>
/// The scene manager: the build list, loading by name or index (synchronously at the start of the next frame, or
/// asynchronously over two frames), the active scene, and the scene-loaded notification. Loads always replace the
/// current scene; objects in the persistent scene survive.
/// </summary>
public sealed class Scenes
{
    private readonly Engine _engine;
    private readonly Dictionary<string, string> _registered = new(StringComparer.Ordinal);
    private readonly List<string> _buildList = new();
    private PendingLoad? _pending;
    private long _loadOrder;

    internal Scenes(Engine engine)
    {
        _engine = engine;
        PersistentScene = new Scene(Scene.PersistentSceneName, -1, long.MaxValue, persistent: true);
        ActiveScene = new Scene(string.Empty, -1, _loadOrder++);
        ScenesPath = engine.Settings.ScenesPath;
    }

    /// <summary>Raised after a loaded scene's objects have had their creation and enable callbacks.</summary>
    public event Action<Scene, LoadSceneMode>? SceneLoaded;

    public Scene ActiveScene { get; private set; }

    /// <summary>Where objects kept across scene loads live.</summary>
    public Scene PersistentScene { get; }

    public IReadOnlyList<string> BuildList => _buildList;

    /// <summary>The folder scene files are read from, as "NAME.yaml".</summary>
    public string? ScenesPath { get; set; }

    public void SetBuildList(IEnumerable<string> names)
    {
        _buildList.Clear();
        _buildList.AddRange(names);
    }

    /// <summary>Reads the build list from a YAML list of scene names; false (and an error line) when it is bad.</summary>
    public bool LoadBuildList(string path)
    {
        try
        {
            SetBuildList(SceneFile.ParseNameList(File.ReadAllText(path), path));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SceneFileException)
        {
            _engine.Log.Error($"Build list could not be read: {e.Message}");
            return false;
        }
    }

    /// <summary>Provides a scene's YAML text directly (tests, generated scenes); it is also added to the build list.</summary>
    public void Register(string name, string yamlText)
    {
        _registered[name] = yamlText;
        if (!_buildList.Contains(name))
        {
            _buildList.Add(name);
        }
    }

    /// <summary>Replaces the current scene at the start of the next frame. A bad name or file logs an error and changes nothing.</summary>
    public void LoadScene(string name) => Request(name, async: false);

    public void LoadScene(int buildIndex) => Request(NameAt(buildIndex), async: false);

    /// <summary>Starts loading; the operation is done once the new scene has replaced the old one.</summary>
    public SceneLoadOperation LoadSceneAsync(string name) => Request(name, async: true);

    public SceneLoadOperation LoadSceneAsync(int buildIndex) => Request(NameAt(buildIndex), async: true);

    /// <summary>Loads a scene from YAML text at once, outside the build list; for hosts and tests.</summary>
    public bool LoadSceneNow(string name, string yamlText)
    {
        SceneOutline entry;
        try
        {
            entry = SceneFile.ParseScene(yamlText, name, _engine.Kinds);
        }
        catch (SceneFileException e)
        {
            _engine.Log.Error(e.Message);
            return false;
        }

        Replace(name, entry);
        return true;
    }

    /// <summary>The loaded scenes in the order lookup walks them.</summary>
    internal IEnumerable<Scene> LookupOrder()
    {
        yield return ActiveScene;
        yield return PersistentScene;
    }

    internal long LookupRank(Scene scene) => scene.IsPersistent ? 1 : 0;

    internal void FinishPendingLoad()
    {
        if (_pending is not { } p)
        {
            return;
        }

        if (p.Operation is not null && p.FramesToWait > 0)
        {
            p.FramesToWait--;
            p.Operation.Progress = 0.9f;
            return;
        }

        _pending = null;
        Replace(p.Name, p.Entry);
        p.Operation?.Finish(null);
    }

    private string NameAt(int index) => index >= 0 && index < _buildList.Count ? _buildList[index] : $"#{index}";

    private SceneLoadOperation Request(string name, bool async)
    {
        var op = new SceneLoadOperation(name);
        var entry = Read(name);
        if (entry is null)
        {
            op.Finish("Scene could not be loaded.");
            return op;
        }

        _pending?.Operation?.Finish("Superseded by a later scene load.");
        _pending = new PendingLoad(name, entry, async ? op : null, async ? 1 : 0);
        if (!async)
        {
            op.Progress = 0.9f;
        }

        return op;
    }

    private SceneOutline? Read(string name)
    {
        if (!_buildList.Contains(name))
        {
            _engine.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build list.");
            return null;
        }

        string text, source;
        if (_registered.TryGetValue(name, out var registered))
        {
            text = registered;
            source = name;
        }
        else
        {
            source = Path.Combine(ScenesPath ?? ".", name + ".yaml");
            try
            {
                text = File.ReadAllText(source);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _engine.Log.Error($"Scene '{name}' couldn't be loaded: {e.Message}");
                return null;
            }
        }

        try
        {
            return SceneFile.ParseScene(text, source, _engine.Kinds);
        }
        catch (SceneFileException e)
        {
            _engine.Log.Error(e.Message);
            return null;
        }
    }

    private void Replace(string name, SceneOutline entry)
    {
        var old = ActiveScene;
        foreach (var root in old.RootObjects.ToArray())
        {
            _engine.DestroyNow(root);
        }

        old.IsLoaded = false;
        var scene = new Scene(name, _buildList.IndexOf(name), _loadOrder++);
        ActiveScene = scene;
        _engine.Index.HierarchyChanged();
        SceneBuilder.BuildScene(_engine, entry, scene);
        if (SceneLoaded is null)
        {
            return;
        }

        // One failing listener must not keep the others from hearing of the load.
        foreach (var handler in SceneLoaded.GetInvocationList().Cast<Action<Scene, LoadSceneMode>>())
        {
            try
            {
                handler(scene, LoadSceneMode.Single);
            }
            catch (Exception e)
            {
                _engine.Log.Error($"A scene-loaded handler threw {e.GetType().Name}: {e.Message}", e);
            }
        }
    }

    private sealed class PendingLoad(string name, SceneOutline entry, SceneLoadOperation? operation, int framesToWait)
    {
        public string Name { get; } = name;

        public SceneOutline Entry { get; } = entry;

        public SceneLoadOperation? Operation { get; } = operation;

        public int FramesToWait { get; set; } = framesToWait;
    }
}
