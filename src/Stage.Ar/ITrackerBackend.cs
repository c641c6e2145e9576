namespace Stage.Ar;

/// <summary>
/// Decides each target's status, detail and pose once per AR update. A backend gets the newest camera frame, so a
/// recognising backend can work from pixels; the simulated ones ignore it.
/// </summary>
public interface ITrackerBackend
{
    /// <summary>Called once when the tracker starts, with the dataset's targets.</summary>
    void Start(IReadOnlyList<Trackable> trackables);

    /// <summary>Called when tracking resumes after a pause: what was seen before is forgotten.</summary>
    void Restart();

    /// <summary>Reports the frame's observations; a target not reported keeps its last one.</summary>
    void Update(TrackerUpdate update);
}
