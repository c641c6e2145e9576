using Stage.Yaml;

namespace Stage.Scenes;

/// <summary>
/// The scene manager: the build list, loading by name or index (at the start of the next frame, or asynchronously
/// over at least two frames), the active scene, and the scene-loaded notification. Loads always replace the current
/// scene; objects in the persistent scene survive. A scene file is read and parsed, and the templates it names read
/// ahead, on a worker; the frame that applies the load only builds the objects.
/// </summary>
public sealed class Scenes
{
    private readonly Engine _engine;
    private readonly Dictionary<string, string> _registered = new(StringComparer.Ordinal);
    private readonly List<string> _buildList = new();
    private readonly List<PendingLoad> _pending = new();

    // Read and due to replace the scene once its frames to wait have passed.
    private PendingLoad? _ready;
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

    /// <summary>
    /// When true (the default: headless hosts and tests, whose frames must not depend on a worker's speed) a frame due
    /// to apply a load waits for its reading; when false (a window) frames go on and the load lands in the first frame
    /// after the reading ended.
    /// </summary>
    public bool WaitsForReading { get; set; } = true;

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
            SetBuildList(SceneFile.ParseNameList(SceneFile.ReadText(path), path));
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
        // A load whose file turns out bad is one error and changes nothing, so it supersedes no earlier load: the
        // readings are settled in the order asked, and only a good one replaces the load it follows.
        while (_pending.Count > 0)
        {
            var p = _pending[0];
            if (!p.Reading.IsCompleted && !WaitsForReading)
            {
                break;
            }

            _pending.RemoveAt(0);
            var read = p.Reading.GetAwaiter().GetResult();
            if (read.Entry is null)
            {
                _engine.Log.Error(read.Error!);
                p.Operation?.Finish("Scene could not be loaded.");
                continue;
            }

            _ready?.Operation?.Finish("Superseded by a later scene load.");
            _ready = p;
        }

        if (_ready is not { } ready || _pending.Count > 0)
        {
            return;
        }

        if (ready.Operation is not null && ready.FramesToWait > 0)
        {
            ready.FramesToWait--;
            ready.Operation.Progress = 0.9f;
            return;
        }

        _ready = null;
        var entry = ready.Reading.GetAwaiter().GetResult();
        _engine.Resources.Adopt(entry.Templates);
        Replace(ready.Name, entry.Entry!);
        ready.Operation?.Finish(null);
    }

    private string NameAt(int index) => index >= 0 && index < _buildList.Count ? _buildList[index] : $"#{index}";

    private SceneLoadOperation Request(string name, bool async)
    {
        var op = new SceneLoadOperation(name);
        if (!_buildList.Contains(name))
        {
            _engine.Log.Error($"Scene '{name}' couldn't be loaded because it has not been added to the build list.");
            op.Finish("Scene could not be loaded.");
            return op;
        }

        var registered = _registered.GetValueOrDefault(name);
        var source = registered is null ? Path.Combine(ScenesPath ?? ".", name + ".yaml") : name;
        var kinds = _engine.Kinds;
        var resources = _engine.Resources;
        var known = resources.CachedTemplatePaths();
        var reading = Task.Run(() => Read(name, registered, source, kinds, resources, known));
        _pending.Add(new PendingLoad(name, reading, async ? op : null, async ? 1 : 0));
        if (!async)
        {
            op.Progress = 0.9f;
        }

        return op;
    }

    /// <summary>On a worker: the scene's text parsed, and the templates it names read ahead; no engine state is touched.</summary>
    private static SceneReading Read(string name, string? registered, string source, ComponentRegistry kinds, Resources.Resources resources, HashSet<string> known)
    {
        string text;
        try
        {
            text = registered ?? SceneFile.ReadText(source);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new SceneReading(null, $"Scene '{name}' couldn't be loaded: {e.Message}", Empty);
        }
        catch (SceneFileException e)
        {
            return new SceneReading(null, e.Message, Empty);
        }

        try
        {
            var entry = SceneFile.ParseScene(text, source, kinds);
            return new SceneReading(entry, null, resources.ReadTemplatesAhead(entry.Roots, known));
        }
        catch (SceneFileException e)
        {
            return new SceneReading(null, e.Message, Empty);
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

    private static readonly Dictionary<string, Template> Empty = new();

    private sealed record SceneReading(SceneOutline? Entry, string? Error, IReadOnlyDictionary<string, Template> Templates);

    private sealed class PendingLoad(string name, Task<SceneReading> reading, SceneLoadOperation? operation, int framesToWait)
    {
        public string Name { get; } = name;

        public Task<SceneReading> Reading { get; } = reading;

        public SceneLoadOperation? Operation { get; } = operation;

        public int FramesToWait { get; set; } = framesToWait;
    }
}
