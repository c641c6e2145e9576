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

    private readonly ITrackerBackend? _givenBackend;
    private ITrackerBackend? _backend;
    private TargetDataset? _dataset;
    private List<Trackable> _trackables = new();
    private TrackerUpdate? _update;
    private VirtualStreetTracker? _groundTruth;
    private TrackerUpdate? _truthUpdate;
    private VirtualStreet? _street;
    private VirtualStreetScene? _streetScene;
    private bool _started;
    private bool _wasStopped;

    private TrackerManager(Engine engine, ArSettings settings, ITrackerBackend? backend, ICameraSource? source)
    {
        Engine = engine;
        Settings = settings;
        _givenBackend = backend;
        CameraSource = source;
        StateManager = new StateManager(this);
        Controller = new ArController(engine.Log);
        var kind = source?.Kind ?? settings.CameraSource;
        CameraDevice = new CameraDevice(kind, settings.FocusModes.GetValueOrDefault(kind) ?? [FocusMode.Normal]);
        engine.Kinds.Register<ImageTarget>();
        engine.AddFrameHook(FramePhase.ArUpdate, Update);
    }

    public Engine Engine { get; }

    public ArSettings Settings { get; }

    public StateManager StateManager { get; }

    public ArController Controller { get; }

    public CameraDevice CameraDevice { get; }

    /// <summary>Where frames come from; for the virtual-street backend, the street's own camera unless one was given.</summary>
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

    /// <summary>The virtual street when that backend is running, else null.</summary>
    public VirtualStreet? Street
    {
        get
        {
            EnsureDataset();
            return _street;
        }
    }

    /// <summary>The virtual street's objects and camera when that backend runs with its scene built, else null.</summary>
    public VirtualStreetScene? StreetScene
    {
        get
        {
            EnsureDataset();
            return _streetScene;
        }
    }

    /// <summary>
    /// On the virtual street with the vision backend: the street's geometric tracker, run beside it on targets of
    /// its own (it also moves the walker), as the truth the vision results are scored against; else null.
    /// </summary>
    public VirtualStreetTracker? GroundTruth
    {
        get
        {
            EnsureDataset();
            return _groundTruth;
        }
    }

    /// <summary>The ground truth's statuses and poses, one per target in dataset order; empty without it.</summary>
    public IReadOnlyList<Trackable> GroundTruthTrackables => _truthUpdate?.Trackables ?? [];

    /// <summary>True from the first AR update on.</summary>
    public bool IsStarted => _started;

    /// <summary>Attaches the AR layer to an engine (once; a second call gives the first tracker and a warning).</summary>
    public static TrackerManager Install(Engine engine, ArSettings? settings = null, ITrackerBackend? backend = null, ICameraSource? cameraSource = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (All.TryGetValue(engine, out var existing))
        {
            engine.Log.Warning("The AR tracker is already installed; keeping the first one.");
            return existing;
        }

        var tracker = new TrackerManager(engine, settings ?? new ArSettings(), backend, cameraSource);
        All.Add(engine, tracker);
        return tracker;
    }

    /// <summary>The engine's tracker, installed with default settings when there is none yet.</summary>
    public static TrackerManager For(Engine engine) => Find(engine) ?? Install(engine);

    public static TrackerManager? Find(Engine engine) => All.TryGetValue(engine, out var t) ? t : null;

    public Trackable? GetTrackable(string name) => Trackables.FirstOrDefault(t => t.Name == name);

    internal void EnsureDataset()
    {
        if (_dataset is not null)
        {
            return;
        }

        var folder = Settings.DatasetFolder ?? TargetDataset.ChooseFolder(Engine.Application, Settings.DatasetFolderName);
        _dataset = TargetDataset.LoadOrEmpty(folder, Engine.Log);
        _trackables = _dataset.Targets.Select((t, i) => new Trackable(i, t)).ToList();
        _update = new TrackerUpdate(_trackables);
        if (_givenBackend is not null)
        {
            _backend = _givenBackend;
        }
        else if (Settings.Backend == TrackerBackendKind.VirtualStreet)
        {
            _backend = BuildStreet();
        }
        else if (Settings.Backend == TrackerBackendKind.Vision)
        {
            // Without a source of its own the vision backend looks at the street's rendered frames; the street's
            // geometric tracker keeps walking the camera and serves as the truth.
            var onStreet = CameraSource is null && Settings.CameraSource == CameraSourceKind.VirtualStreet;
            if (onStreet && !_dataset.Targets.Any(t => _dataset.GetFeatures(t) is not null))
            {
                Engine.Log.Info("The dataset has no target features: the virtual street keeps its geometric tracker.");
                _backend = BuildStreet();
                _backend.Start(_trackables);
                return;
            }

            if (onStreet)
            {
                _groundTruth = BuildStreet();
                var truth = _dataset.Targets.Select((t, i) => new Trackable(i, t)).ToList();
                _truthUpdate = new TrackerUpdate(truth);
                _groundTruth.Start(truth);
            }

            _backend = new Vision.VisionTracker(_dataset, Engine.Log, synchronous: Settings.VisionInUpdate);
        }
        else
        {
            _backend = new SimulatedTracker();
        }

        _backend.Start(_trackables);
    }

    private VirtualStreetTracker BuildStreet()
    {
        _street = new VirtualStreet(_dataset!.Targets, Settings.Street);
        if (Settings.Street.BuildScene)
        {
            _streetScene = VirtualStreetScene.Build(Engine, _street, _dataset, Settings.ArCameraName);
        }

        CameraSource ??= _street.Camera;
        return new VirtualStreetTracker(_street, Settings.Street.ReadInput ? Engine.Input : null, Engine.Application);
    }

    private void Update()
    {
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
            _groundTruth?.Restart();
        }

        var update = _update!;
        update.Time = Engine.Time.UnscaledTime;
        update.DeltaSeconds = Engine.Time.UnscaledDeltaTime;
        if (_truthUpdate is { } truth)
        {
            // The walker moves first; the rendered pixels read below are the last frame's, one frame behind.
            truth.Time = update.Time;
            truth.DeltaSeconds = update.DeltaSeconds;
            _groundTruth!.Update(truth);
        }

        update.Frame = CameraSource?.ReadFrame(update.Time);
        var arCamera = FindArCamera();
        if (arCamera is not null && (update.Frame?.Intrinsics ?? CameraSource?.Intrinsics) is { } intrinsics)
        {
            // The camera image is drawn cropped to cover the screen; content is drawn through the same crop.
            var shown = CoverFit.Source(intrinsics.Width, intrinsics.Height, arCamera.PixelWidth, arCamera.PixelHeight);
            arCamera.ProjectionMatrixOverride = intrinsics.ProjectionMatrix(arCamera.NearClipPlane, arCamera.FarClipPlane, shown);
        }

        _backend!.Update(update);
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
    /// known (the virtual street's walker), so content stays on its mural while the camera moves.
    /// </summary>
    private void FollowDevice()
    {
        if (_street is null || !Matrix4x4.Invert(_street.CameraToWorld, out var worldToCamera))
        {
            return;
        }

        foreach (var t in _trackables)
        {
            if (t.DevicePose is { } seen)
            {
                t.Pose = t.Pose * seen * worldToCamera;
                t.DevicePose = _street.CameraToWorld;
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
