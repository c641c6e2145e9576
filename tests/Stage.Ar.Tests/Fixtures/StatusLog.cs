namespace Stage.Ar.Tests.Fixtures;

/// <summary>A handler that writes each report it gets as "label:previous>new" into a shared list.</summary>
internal sealed class StatusLog(List<string> into, string label = "") : ITrackableEventHandler
{
    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus) =>
        into.Add($"{label}:{previousStatus}>{newStatus}");
}
