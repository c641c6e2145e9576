using System.Numerics;

namespace Stage.Ar;

/// <summary>
/// A backend whose statuses are set from outside (scenario steps, tests). A status set now is reported in the
/// next AR update; a found target without a given pose stands one metre straight ahead of the camera.
/// </summary>
public sealed class SimulatedTracker : ITrackerBackend
{
    private readonly Dictionary<string, TrackableObservation> _wanted = new(StringComparer.Ordinal);
    private IReadOnlyList<Trackable> _trackables = Array.Empty<Trackable>();

    /// <summary>Sets what a target will report; false when the dataset has no target of that name.</summary>
    public bool Set(string target, TrackingStatus status, TrackingStatusDetail detail = TrackingStatusDetail.Normal, Matrix4x4? pose = null)
    {
        if (_trackables.Count > 0 && !_trackables.Any(t => t.Name == target))
        {
            return false;
        }

        _wanted[target] = new TrackableObservation(status, detail, pose ?? TargetPose.Facing(1f));
        return true;
    }

    public void Start(IReadOnlyList<Trackable> trackables) => _trackables = trackables;

    /// <summary>Set statuses are the outside world's; a restart keeps them.</summary>
    public void Restart()
    {
    }

    public void Update(TrackerUpdate update)
    {
        foreach (var t in update.Trackables)
        {
            if (_wanted.TryGetValue(t.Name, out var o))
            {
                update.Report(t, o);
            }
        }
    }
}
