using System.Numerics;
using System.Runtime.CompilerServices;
using Stage.Render;

namespace Stage.Ar;

/// <summary>
/// The image tracker of one engine, kept beside it (a weak table keyed by the engine, so the engine needs no AR
/// field and a dropped engine takes its tracker with it). It loads the dataset, runs the chosen backend in the
/// frame's AR update and hands each bound image-target component its target's new status, detail and pose.
/// </summary>
public sealed class TrackerManager
{
    private static readonly ConditionalWeakTable<Engine, TrackerManager> All = new();

    private readonly TrackerBackendFactory? _factory;
    private ITrackerBackend? _backend;
    private TargetDataset? _dataset;
    private readonly Task<TargetDataset>? _loading;
    private List<Trackable> _trackables = new();
    private TrackerUpdate? _update;
    private bool _started;
    private bool _wasStopped;

    private TrackerManager(Engine engine, ArSettings settings, TrackerBackendFactory? backend, ICameraSource? source)
    {
        Engine = engine;
        Settings = settings;
        _factory = backend;
        CameraSource = source;
        StateManager = new StateManager(this);
        Controller = new ArController(engine.Log);
        var kind = source?.Kind ?? settings.CameraSource;
        CameraDevice = new CameraDevice(kind, settings.FocusModes.GetValueOrDefault(kind) ?? [FocusMode.Normal]);
        engine.Kinds.Register<ImageTarget>();
        engine.AddFrameHook(FramePhase.ArUpdate, Update);
        if (settings.LoadInBackground)
        {
            var folder = DatasetFolder();
            _loading = Task.Run(() => TargetDataset.LoadOrEmpty(folder, settings.DatasetFiles, engine.Log));
        }
    }

    public Engine Engine { get; }

    public ArSettings Settings { get; }

    public StateManager StateManager { get; }

    public ArController Controller { get; }

    public CameraDevice CameraDevice { get; }

    /// <summary>Where frames come from: the one given, or the one a backend brought (the virtual street's camera).</summary>
    public ICameraSource? CameraSource { get; private set; }

    public TargetDataset Dataset
    {
        get
        {
            EnsureDataset();
            return _dataset!;
        }
    }

    public IReadOnlyList<Trackable> Trackables
    {
        get
        {
            EnsureDataset();
            return _trackables;
        }
    }

    public ITrackerBackend Backend
    {
        get
        {
            EnsureDataset();
            return _backend!;
        }
    }

    /// <summary>The simulated backend when that is the one running, else null.</summary>
    public SimulatedTracker? Simulated => Backend as SimulatedTracker;

    /// <summary>True from the first AR update on (with a dataset read in the background: once it is in).</summary>
    public bool IsStarted => _started;

    /// <summary>True while the dataset is still being read in the background.</summary>
    public bool IsLoading => _dataset is null && _loading is { IsCompleted: false };

    /// <summary>
    /// Attaches the AR layer to an engine (once; a second call gives the first tracker and a warning). The backend
    /// is built on first use, once the dataset is loaded; without one the simulated backend runs.
    /// </summary>
    public static TrackerManager Install(Engine engine, ArSettings settings, TrackerBackendFactory? backend = null, ICameraSource? cameraSource = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        if (All.TryGetValue(engine, out var existing))
        {
            engine.Log.Warning("The AR tracker is already installed; keeping the first one.");
            return existing;
        }

        var tracker = new TrackerManager(engine, settings, backend, cameraSource);
        All.Add(engine, tracker);
        return tracker;
    }

    public static TrackerManager? Find(Engine engine) => All.TryGetValue(engine, out var t) ? t : null;

    public Trackable? GetTrackable(string name) => Trackables.FirstOrDefault(t => t.Name == name);

    internal void EnsureDataset()
    {
        if (_dataset is not null)
        {
            return;
        }

        // Asked for before the background read is done (a script's step, a lookup): wait for it.
        _dataset = _loading is not null ? _loading.GetAwaiter().GetResult() : TargetDataset.LoadOrEmpty(DatasetFolder(), Settings.DatasetFiles, Engine.Log);
        _trackables = _dataset.Targets.Select((t, i) => new Trackable(i, t)).ToList();
        _update = new TrackerUpdate(_trackables);
        if (_factory is null)
        {
            _backend = new SimulatedTracker();
        }
        else
        {
            var context = new TrackerBackendContext(Engine, Settings, _dataset, CameraSource);
            _backend = _factory(context);
            CameraSource = context.CameraSource;
        }

        _backend.Start(_trackables);
    }

    private string DatasetFolder() => Settings.DatasetFolder ?? TargetDataset.ChooseFolder(Engine.Application, Settings.DatasetFiles);

    private void Update()
    {
        if (IsLoading)
        {
            return;
        }

        EnsureDataset();
        if (!_started)
        {
            _started = true;
            StateManager.ReassociateTrackables();
            Controller.MarkStarted();
        }

        if (Engine.IsPaused || Controller.IsPaused)
        {
            _wasStopped = true;
            return;
        }

        if (_wasStopped)
        {
            _wasStopped = false;
            _backend!.Restart();
        }

        var update = _update!;
        update.Time = Engine.Time.UnscaledTime;
        update.DeltaSeconds = Engine.Time.UnscaledDeltaTime;

        update.Frame = CameraSource?.ReadFrame(update.Time);
        _backend!.Update(update);
        var arCamera = FindArCamera();
        if (arCamera is not null && (update.Frame?.Intrinsics ?? CameraSource?.Intrinsics) is { } given)
        {
            // An uncalibrated camera is drawn through what the backend learnt of it, as its poses were found.
            var intrinsics = given.IsAssumed && _backend is ILearntCamera { LearntIntrinsics: { } learnt }
                && learnt.Width == given.Width && learnt.Height == given.Height ? learnt : given;

            // The camera image is drawn cropped to cover the screen; content is drawn through the same crop.
            var shown = CoverFit.Source(intrinsics.Width, intrinsics.Height, arCamera.PixelWidth, arCamera.PixelHeight);
            arCamera.ProjectionMatrixOverride = intrinsics.ProjectionMatrix(arCamera.NearClipPlane, arCamera.FarClipPlane, shown);
        }

        FollowDevice();
        foreach (var target in StateManager.Bound.ToArray())
        {
            if (!target.IsAlive || !target.IsActiveAndEnabled || target.Trackable is not { } trackable)
            {
                continue;
            }

            target.Apply(trackable);
            if (Settings.PlaceTargetsAtPose && arCamera is not null && TrackingRules.IsFound(trackable.Status) && target.IsAlive)
            {
                Place(target, arCamera);
            }
        }
    }

    /// <summary>
    /// Poses seen in an earlier frame (the vision worker's results come a frame or more after the picture they were
    /// found in) are moved to the camera the picture drawn this frame is taken from, when the device's motion is
    /// known (the backend says where the device is: the virtual street's walker), so content stays on its mural
    /// while the camera moves.
    /// </summary>
    private void FollowDevice()
    {
        if (_backend is not IDeviceMotion motion)
        {
            return;
        }

        var now = motion.CameraToWorld;
        if (!Matrix4x4.Invert(now, out var worldToCamera))
        {
            return;
        }

        foreach (var t in _trackables)
        {
            if (t.DevicePose is { } seen)
            {
                t.Pose = t.Pose * seen * worldToCamera;
                t.DevicePose = now;
            }
        }
    }

    private Camera? FindArCamera()
    {
        var obj = Engine.Find(Settings.ArCameraName);
        return obj?.GetComponent<Camera>();
    }

    private static void Place(ImageTarget target, Camera camera)
    {
        var world = target.PoseInCamera * camera.CameraToWorldMatrix;
        if (!Matrix4x4.Decompose(world, out _, out var rotation, out var position))
        {
            return;
        }

        target.Transform.Position = position;
        target.Transform.Rotation = rotation;
    }
}
