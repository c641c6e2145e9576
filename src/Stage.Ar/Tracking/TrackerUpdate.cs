namespace Stage.Ar;

/// <summary>One AR update as a backend sees it: the newest frame, the clock and the targets to report on.</summary>
public sealed class TrackerUpdate
{
    internal TrackerUpdate(IReadOnlyList<Trackable> trackables) => Trackables = trackables;

    public IReadOnlyList<Trackable> Trackables { get; }

    public CameraFrame? Frame { get; internal set; }

    /// <summary>Engine time of this frame, seconds (unscaled).</summary>
    public double Time { get; internal set; }

    public double DeltaSeconds { get; internal set; }

    public void Report(Trackable trackable, TrackableObservation observation)
    {
        trackable.Status = observation.Status;
        trackable.StatusDetail = observation.Detail;
        trackable.Pose = observation.Pose;
        trackable.DevicePose = observation.DevicePose;
    }
}
