namespace Stage.Ar;

/// <summary>
/// One AR update as a backend sees it: the newest frame, the clock and the targets to report on. A backend that runs
/// another over targets of its own (the street's walker beside vision) fills one of its own.
/// </summary>
public sealed class TrackerUpdate
{
    public TrackerUpdate(IReadOnlyList<Trackable> trackables) => Trackables = trackables;

    public IReadOnlyList<Trackable> Trackables { get; }

    public CameraFrame? Frame { get; set; }

    /// <summary>Engine time of this frame, seconds (unscaled).</summary>
    public double Time { get; set; }

    public double DeltaSeconds { get; set; }

    public void Report(Trackable trackable, TrackableObservation observation)
    {
        trackable.Status = observation.Status;
        trackable.StatusDetail = observation.Detail;
        trackable.Pose = observation.Pose;
        trackable.DevicePose = observation.DevicePose;
    }
}
