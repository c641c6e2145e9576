using System.Diagnostics;
using Stage.Logging;

namespace Stage.Ar.Vision;

/// <summary>
/// The backend that recognises targets from camera pixels. The pipeline runs on a worker thread of its own: each
/// AR update applies the newest finished result and hands over the newest frame, which replaces any frame the
/// worker has not begun; the worker begins the newest one as soon as it finishes the last, so it never works on a
/// stale frame nor idles until the next update. The frame loop never waits. Synchronous mode runs the pipeline
/// inside the update (tests, tools).
/// </summary>
public sealed class VisionTracker : ITrackerBackend, ILearntCamera, IFrameDemand, IDisposable
{
    private readonly TargetDataset _dataset;
    private readonly Log _log;
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private readonly AutoResetEvent _wake = new(false);
    private readonly object _gate = new();
    private readonly FrameBuffers _buffers = new();
    private VisionPipeline? _pipeline;
    private IReadOnlyList<Trackable> _trackables = [];
    private Thread? _worker;
    private CameraFrame? _pending;
    private long _pendingTicks;
    private VisionFrameResult? _finished;
    private CameraFrame? _lastSent;
    private bool _resetAsked;
    private bool _stopping;
    private bool _focalTold;
    private int _generation;
    private int _pendingGeneration;
    private int _finishedGeneration;

    // While the worker is on a frame: since when, and how long its last frame took (for callers asking whether a
    // frame drawn now would be taken).
    private bool _busy;
    private long _startedAt;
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

    /// <summary>
    /// Idle, or busy for about as long as the worker's last frame took by then (a newer frame replaces one waiting);
    /// never while the pipeline is still being built, for no frame is taken until it is.
    /// </summary>
    public bool TakesFrameWithin(double seconds)
    {
        if (Synchronous)
        {
            return true;
        }

        if (Volatile.Read(ref _pipeline) is null)
        {
            return false;
        }

        lock (_gate)
        {
            return !_busy || Stopwatch.GetElapsedTime(_startedAt).TotalSeconds + seconds >= _lastSeconds;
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

        VisionFrameResult? result;
        lock (_gate)
        {
            result = _finished is not null && _finishedGeneration == _generation ? _finished : null;
            _finished = null;
        }

        if (update.Frame is { } next && !ReferenceEquals(next, _lastSent))
        {
            // The source may reuse its pixel buffer for the next frame; the worker gets its own copy, in a buffer
            // neither the worker nor a waiting frame holds.
            _lastSent = next;
            var handed = next with { Pixels = _buffers.Copy(next.Pixels) };
            lock (_gate)
            {
                _buffers.Return(_pending?.Pixels);
                _pending = handed;
                _pendingTicks = Stopwatch.GetTimestamp();
                _pendingGeneration = _generation;
            }

            _wake.Set();
        }

        if (result is not null)
        {
            Apply(update, result);
        }
    }

    private void Apply(TrackerUpdate update, VisionFrameResult result)
    {
        LastResult = result;
        if (result.Warning is { } warning && _warned.Add(warning))
        {
            _log.Warning($"Vision tracker: {warning}; no target has a pose in such frames.");
        }

        // Once per camera source: another uncalibrated source starts its focal length over, with no views learnt.
        if (result.FocalViews > 0 && !_focalTold)
        {
            _log.Info($"Vision tracker: focal length learnt for the camera: {result.Intrinsics.Fx:F0} px, from {result.FocalViews} view(s).");
        }

        _focalTold = result.FocalViews > 0 || (_focalTold && (result.Warning is not null || !result.Intrinsics.IsAssumed));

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
        byte[]? done = null;
        while (true)
        {
            CameraFrame? frame;
            int generation;
            bool reset;
            long handed;
            lock (_gate)
            {
                if (_stopping)
                {
                    return;
                }

                _buffers.Return(done);
                done = null;
                frame = _pending;
                handed = _pendingTicks;
                generation = _pendingGeneration;
                reset = _resetAsked;
                _resetAsked = false;
                _pending = null;
                _busy = frame is not null;
                _startedAt = Stopwatch.GetTimestamp();
            }

            if (reset)
            {
                _pipeline!.Reset();
            }

            if (frame is null)
            {
                _wake.WaitOne();
                continue;
            }

            VisionFrameResult result;
            var started = Stopwatch.GetTimestamp();
            try
            {
                result = Process(frame);
            }
            catch (OpenCvSharp.OpenCVException e)
            {
                result = new VisionFrameResult(frame.Timestamp, Lost(), $"the frame could not be analysed ({e.Message})", false, 0) { Intrinsics = frame.Intrinsics };
            }

            done = frame.Pixels;
            lock (_gate)
            {
                _finished = result with { Ticks = (handed, started, Stopwatch.GetTimestamp()) };
                _finishedGeneration = generation;
                _busy = false;
                _lastSeconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
            }
        }
    }

    private VisionFrameResult Process(CameraFrame frame)
    {
        var started = Stopwatch.GetTimestamp();
        var result = _pipeline!.Process(frame);
        return result with { DevicePose = frame.DevicePose, ProcessMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds };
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
