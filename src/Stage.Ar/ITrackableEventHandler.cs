namespace Stage.Ar;

/// <summary>Receives a target's status changes during the frame's AR update.</summary>
public interface ITrackableEventHandler
{
    void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus);
}
