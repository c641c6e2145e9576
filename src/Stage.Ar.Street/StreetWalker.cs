using System.Numerics;

namespace Stage.Ar.Street;

/// <summary>
/// Another backend (one that recognises the street's rendered pictures) run on the virtual street, while the
/// street's geometric tracker walks the camera on targets of its own. What the geometric tracker reports there is
/// the ground truth the other backend's results can be scored against.
/// </summary>
public sealed class StreetWalker : ITrackerBackend, IDeviceMotion, IDisposable
{
    private TrackerUpdate? _truth;

    public StreetWalker(VirtualStreetTracker geometric, ITrackerBackend recogniser)
    {
        GroundTruth = geometric;
        Recogniser = recogniser;
        if (recogniser is IFrameDemand demand)
        {
            geometric.Street.Camera.Demand = demand;
        }
    }

    /// <summary>The street's geometric tracker: it moves the walker and reports the truth.</summary>
    public VirtualStreetTracker GroundTruth { get; }

    /// <summary>The backend whose statuses the tracker hands on.</summary>
    public ITrackerBackend Recogniser { get; }

    /// <summary>The ground truth's statuses and poses, one per target in dataset order; empty before the start.</summary>
    public IReadOnlyList<Trackable> GroundTruthTrackables => _truth?.Trackables ?? [];

    public Matrix4x4 CameraToWorld => GroundTruth.CameraToWorld;

    public void Start(IReadOnlyList<Trackable> trackables)
    {
        var truth = trackables.Select(t => new Trackable(t.Id, t.Target)).ToList();
        _truth = new TrackerUpdate(truth);
        GroundTruth.Start(truth);
        Recogniser.Start(trackables);
    }

    public void Restart()
    {
        Recogniser.Restart();
        GroundTruth.Restart();
    }

    public void Update(TrackerUpdate update)
    {
        ArgumentNullException.ThrowIfNull(update);
        if (_truth is { } truth)
        {
            // The walker moves first; the rendered pixels in the update are a frame or more behind, with their own pose.
            truth.Time = update.Time;
            truth.DeltaSeconds = update.DeltaSeconds;
            GroundTruth.Update(truth);
        }

        Recogniser.Update(update);
    }

    public void Dispose() => (Recogniser as IDisposable)?.Dispose();
}
