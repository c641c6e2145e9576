using System.Numerics;
using Stage.Animation;
using Stage.App;
using Stage.Content;
using Stage.Core;
using Stage.Logging;
using Stage.Lookup;
using Stage.Render;
using Stage.Routines;
using Stage.Time;
using Stage.Tweening;
using Stage.UI;
using Stage.Vector;
using Stage.Yaml;

namespace Stage;

/// <summary>
/// The engine: owns the scenes, objects and components of one run and steps them frame by frame on one thread.
/// Each frame, in order: a pending scene load is finished; templates being built over several frames get their
/// share; behaviours not yet started start; input; AR update;
/// every-frame callbacks, then routines and delayed invokes; animation systems; after-update callbacks, rendering,
/// the GUI pass and end-of-frame routines; finally destroyed objects are removed.
/// </summary>
public sealed partial class Engine
{
    [ThreadStatic]
    private static Engine? _current;

    // Copied on change, so a frame runs the steps as they stood when it began without copying them each frame.
    private readonly Dictionary<FramePhase, Action[]> _hooks = new();

    public Engine(EngineSettings? settings = null)
    {
        Settings = settings ?? new EngineSettings();
        _current = this;
        Log = new Log();
        foreach (var sink in Settings.LogSinks)
        {
            Log.AddSink(sink);
        }

        Time = new StageTime();
        Index = new ObjectIndex(this);
        Scenes = new(this);
        Routines = new RoutineScheduler(this);
        Invokes = new InvokeScheduler(this);
        Kinds = new ComponentRegistry();
        Application = new AppInfo(Settings);
        Prefs = new(Path.Combine(Application.PersistentDataPath, "prefs.json"), Log);
        Resources = new(this, Settings.ResourcesPath);
        Physics = new(this);
        Input = new(this);
        EventSystem = new EventSystem(this);
        Gui = new(this);
        VectorPictures.Register(Resources);
        Shaders = new Shaders(this);

        // Animate-phase systems, in the frame's order: tweens, animations and animators, particles, audio.
        Tweens = new Tweens(this);
        Animations = new Animations(this);
        Particles = new(this);
        Audio = new(this);
        Kinds.RegisterAssembly(typeof(Engine).Assembly);
        AssetBundles = new AssetBundleManager(this);
    }

    /// <summary>The engine of this thread: the one most recently created or stepped on it.</summary>
    public static Engine Current => _current ?? throw new InvalidOperationException("No engine has been created on this thread.");

    /// <summary>The engine of this thread, or null.</summary>
    public static Engine? CurrentOrNull => _current;

    public EngineSettings Settings { get; }

    public Log Log { get; }

    public StageTime Time { get; }

    public Scenes.Scenes Scenes { get; }

    public RoutineScheduler Routines { get; }

    public InvokeScheduler Invokes { get; }

    /// <summary>The component kinds that scene files and templates may name.</summary>
    public ComponentRegistry Kinds { get; }

    public AppInfo Application { get; }

    public Prefs.Prefs Prefs { get; }

    public Resources.Resources Resources { get; }

    public Physics.Physics Physics { get; }

    public Input.Input Input { get; }

    /// <summary>The immediate-mode GUI model that the GUI pass fills.</summary>
    public Gui.Gui Gui { get; }

    /// <summary>The running tweens, advanced once a frame in scaled time.</summary>
    public Tweens Tweens { get; }

    /// <summary>The shaders by name, for materials and the backend.</summary>
    public Shaders Shaders { get; }

    public Particles.Particles Particles { get; }

    public Audio.Audio Audio { get; }

    /// <summary>Fetches and caches content packs.</summary>
    public AssetBundleManager AssetBundles { get; }

    /// <summary>Advances legacy animations and animators.</summary>
    public Animations Animations { get; }
    /// <summary>The UI's input: hit tests, pointer events and clicks by name.</summary>
    public EventSystem EventSystem { get; }

    /// <summary>Draws vector pictures for UI images; null when the host has none (then they are not drawn).</summary>
    public IVectorRasterizer? VectorRasterizer { get; set; }

    /// <summary>True while the app is paused (sent to the background).</summary>
    public bool IsPaused { get; private set; }

    /// <summary>When a backend draws the GUI pass inside its own render hook it sets this, and calls <see cref="RunGuiPass"/>.</summary>
    public bool GuiPassByBackend { get; set; }

    /// <summary>True once the app asked to end the run; the host that runs the engine ends it after the frame.</summary>
    public bool IsQuitRequested { get; private set; }

    internal ObjectIndex Index { get; }

    /// <summary>Makes this the engine of the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>Adds a system step to a phase of the frame; steps of one phase run in the order added.</summary>
    public void AddFrameHook(FramePhase phase, Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        _hooks[phase] = _hooks.TryGetValue(phase, out var steps) ? [.. steps, step] : [step];
    }

    public void RemoveFrameHook(FramePhase phase, Action step)
    {
        if (_hooks.TryGetValue(phase, out var steps) && Array.IndexOf(steps, step) is var at and >= 0)
        {
            _hooks[phase] = [.. steps[..at], .. steps[(at + 1)..]];
        }
    }

    /// <summary>Asks the host to end the run after the current frame.</summary>
    public void RequestQuit()
    {
        if (!IsQuitRequested)
        {
            IsQuitRequested = true;
            Log.Info("Quit requested.");
        }
    }

    /// <summary>Runs one frame that follows <paramref name="realDeltaSeconds"/> of real time.</summary>
    public void Step(double realDeltaSeconds)
    {
        _current = this;
        Time.BeginFrame(realDeltaSeconds);
        Scenes.FinishPendingLoad();
        StepTemplateBuilds();
        RunStarts();
        RunHooks(FramePhase.Input);
        RunHooks(FramePhase.ArUpdate);
        RunUpdates();
        Routines.RunFrame();
        Invokes.Run();
        RunHooks(FramePhase.Animate);
        RunLateUpdates();
        RunHooks(FramePhase.Render);
        if (!GuiPassByBackend)
        {
            RunGuiPass();
        }

        Routines.RunEndOfFrame();
        FlushDestroyed();
    }

    /// <summary>Sends the pause or resume notification to every live behaviour that listens for it.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }

        IsPaused = paused;
        foreach (var b in Snapshot(_live))
        {
            if (b.Kind.HasPause && b.IsActiveAndEnabled)
            {
                Call(b, BehaviourCallback.OnApplicationPause, paused);
            }
        }
    }

    /// <summary>Runs the immediate-mode GUI callbacks of every started, enabled behaviour.</summary>
    public void RunGuiPass()
    {
        Gui.BeginPass();
        var n = _guiers.Count;
        for (var i = 0; i < n; i++)
        {
            var b = _guiers[i];
            if (b.Started && b.IsActiveAndEnabled)
            {
                Call(b, BehaviourCallback.OnGUI);
            }
        }

        Gui.EndPass();
    }

    /// <summary>Creates a new object tree from a template, at the template's placement, at the root of the active scene.</summary>
    public SceneObject Instantiate(Template template, Transform? parent = null) =>
        template.Instantiate(this, parent, null, null);

    /// <summary>Creates a new object tree from a template at a world position and rotation.</summary>
    public SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(this, parent, position, rotation);

    /// <summary>Keeps a root object (and its tree) alive across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root != obj)
        {
            Log.Warning($"DontDestroyOnLoad only works for root objects; keeping the root '{root.Name}' of '{obj.Name}'.");
        }

        root.MoveToScene(Scenes.PersistentScene);
    }

    /// <summary>
    /// Logs an exception from a component's callback or routine as one line, its stack trace kept for the log file;
    /// the frame goes on.
    /// </summary>
    internal void ReportException(Component c, string where, Exception e)
    {
        var inner = e is System.Reflection.TargetInvocationException { InnerException: { } ie } ? ie : e;
        Log.Error($"{c.GetType().Name}.{where} on '{c.Name}' threw {inner.GetType().Name}: {inner.Message}", inner);
    }

    private static List<T> Snapshot<T>(List<T> list) => new(list);

    private void RunHooks(FramePhase phase)
    {
        if (!_hooks.TryGetValue(phase, out var steps))
        {
            return;
        }

        foreach (var step in steps)
        {
            try
            {
                step();
            }
            catch (Exception e)
            {
                Log.Error($"Frame step {phase} threw {e.GetType().Name}: {e.Message}", e);
            }
        }
    }
}
