namespace Stage.Ar.Tests.Fixtures;

/// <summary>A scene behaviour that registers with the image target on its object before its first frame and keeps what it hears.</summary>
public sealed class ReportingTarget : Behaviour, ITrackableEventHandler
{
    public List<TrackingStatus> Heard { get; } = new();

    protected override void Start() => GetComponent<ImageTarget>()?.RegisterTrackableEventHandler(this);

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus) => Heard.Add(newStatus);
}
