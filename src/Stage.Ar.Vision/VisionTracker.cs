using Stage.Logging;

namespace Stage.Ar.Vision;

/// <summary>
/// The backend that recognises targets from camera pixels. The pipeline runs on a worker thread of its own with
/// one frame in flight: each AR update applies the newest finished result and, when the worker is idle, hands it
/// the newest frame; the frame loop never waits. Synchronous mode runs the pipeline inside the update (tests,
/// tools).
/// </summary>
public sealed class VisionTracker : ITrackerBackend, ILearntCamera, IFrameDemand, IDisposable
{
    private readonly TargetDataset _dataset;
    private readonly Log _log;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly AutoResetEvent _wake = new(false);
    private readonly object _gate = new();
    private VisionPipeline? _pipeline;
    private IReadOnlyList<Trackable> _trackables = [];
    private Thread? _worker;
    private CameraFrame? _pending;
    private VisionFrameResult? _finished;
    private CameraFrame? _lastSent;
    private byte[]? _handOff;
    private bool _busy;
    private bool _resetAsked;
    private bool _stopping;
    private int _generation;
    private int _pendingGeneration;
    private int _finishedGeneration;
    private long _sentAt;
    private double _lastSeconds;

    public VisionTracker(TargetDataset dataset, Log log, VisionSettings? settings = null, bool synchronous = false)
    {
        _dataset = dataset;
        _log = log;
        Settings = settings ?? new VisionSettings();
        Synchronous = synchronous;
    }

    public VisionSettings Settings { get; }

    public bool Synchronous { get; }

    /// <summary>The latest result applied, for drawing outlines and for measures.</summary>
    public VisionFrameResult? LastResult { get; private set; }

    public CameraIntrinsics? LearntIntrinsics => LastResult?.Intrinsics;

    /// <summary>Idle, or busy for about as long as the worker's last frame took by then.</summary>
    public bool TakesFrameWithin(double seconds)
    {
        if (Synchronous)
        {
            return true;
        }

        lock (_gate)
        {
            return !_busy || System.Diagnostics.Stopwatch.GetElapsedTime(_sentAt).TotalSeconds + seconds >= _lastSeconds;
        }
    }

    public void Start(IReadOnlyList<Trackable> trackables)
    {
        _trackables = trackables;
        VisionThreads.UseOne();
        if (!Synchronous && _worker is null)
        {
            // The pipeline (features, index, target pictures) is built on the worker: until it is, no target is reported.
            _worker = new Thread(Work) { IsBackground = true, Name = "Vision tracker" };
            _worker.Start();
            return;
        }

        _pipeline?.Dispose();
        _pipeline = VisionPipeline.FromDataset(_dataset, _log, Settings);
    }

    public void Restart()
    {
        lock (_gate)
        {
            _generation++;
            _resetAsked = true;
            _finished = null;
        }

        if (Synchronous)
        {
            _pipeline?.Reset();
            _resetAsked = false;
        }
    }

    public void Update(TrackerUpdate update)
    {
        if (Volatile.Read(ref _pipeline) is null)
        {
            return;
        }

        if (Synchronous)
        {
            if (update.Frame is { } frame && !ReferenceEquals(frame, _lastSent))
            {
                _lastSent = frame;
                Apply(update, Process(frame));
            }

            return;
        }

        VisionFrameResult? result = null;
        lock (_gate)
        {
            if (_finished is not null && _finishedGeneration == _generation)
            {
                result = _finished;
            }

            _finished = null;
            if (!_busy && update.Frame is { } frame && !ReferenceEquals(frame, _lastSent))
            {
                // The source may reuse its pixel buffer for the next frame; the worker gets its own copy, in one
                // buffer kept for that (the worker is idle, so nothing reads it now).
                _lastSent = frame;
                _pending = frame with { Pixels = HandOff(frame.Pixels) };
                _pendingGeneration = _generation;
                _busy = true;
                _sentAt = System.Diagnostics.Stopwatch.GetTimestamp();
                _wake.Set();
            }
        }

        if (result is not null)
        {
            Apply(update, result);
        }
    }

    private byte[]? HandOff(byte[]? pixels)
    {
        if (pixels is null)
        {
            return null;
        }

        if (_handOff?.Length != pixels.Length)
        {
            _handOff = new byte[pixels.Length];
        }

        pixels.CopyTo(_handOff, 0);
        return _handOff;
    }

    private void Apply(TrackerUpdate update, VisionFrameResult result)
    {
        LastResult = result;
        if (result.Warning is { } warning && _warned.Add(warning))
        {
            _log.Warning($"Vision tracker: {warning}; no target has a pose in such frames.");
        }

        foreach (var t in _trackables)
        {
            if (t.Id < result.Targets.Length)
            {
                var r = result.Targets[t.Id];
                update.Report(t, new TrackableObservation(r.Status, r.Detail, r.Pose) { DevicePose = result.DevicePose });
            }
        }
    }

    private void Work()
    {
        Volatile.Write(ref _pipeline, VisionPipeline.FromDataset(_dataset, _log, Settings));
        while (true)
        {
            _wake.WaitOne();
            CameraFrame? frame;
            int generation;
            bool reset;
            lock (_gate)
            {
                if (_stopping)
                {
                    return;
                }

                frame = _pending;
                generation = _pendingGeneration;
                reset = _resetAsked;
                _resetAsked = false;
                _pending = null;
            }

            if (reset)
            {
                _pipeline!.Reset();
            }

            VisionFrameResult? result = null;
            if (frame is not null)
            {
                try
                {
                    result = Process(frame);
                }
                catch (OpenCvSharp.OpenCVException e)
                {
                    result = new VisionFrameResult(frame.Timestamp, Lost(), $"the frame could not be analysed ({e.Message})", false, 0) { Intrinsics = frame.Intrinsics };
                }
            }

            lock (_gate)
            {
                _finished = result;
                _finishedGeneration = generation;
                _busy = false;
                if (frame is not null)
                {
                    _lastSeconds = System.Diagnostics.Stopwatch.GetElapsedTime(_sentAt).TotalSeconds;
                }
            }
        }
    }

    private VisionFrameResult Process(CameraFrame frame)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var result = _pipeline!.Process(frame);
        return result with { DevicePose = frame.DevicePose, ProcessMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds };
    }

    private VisionTargetResult[] Lost() =>
        _dataset.Targets.Select(_ => new VisionTargetResult(TrackingStatus.NoPose, TrackingStatusDetail.Normal, System.Numerics.Matrix4x4.Identity, null, 0)).ToArray();

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
        }

        _wake.Set();
        _worker?.Join();
        _worker = null;
        _pipeline?.Dispose();
        _wake.Dispose();
    }
}
