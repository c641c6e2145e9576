using Stage.Ar;

namespace Veq.Tracking.Base;

/// <summary>
/// Base of the piece handlers: the per-piece settings from the scene, the ready flag, and one
/// <see cref="onScan"/> call per tracking-status change (found for detected, tracked and extended tracked).
/// Subclasses look up and register the trackable themselves.
/// </summary>
public class VEQImageTrackerBase : Behaviour, ITrackableEventHandler
{
    public bool testing;

    public string loaderName = "";

    public string prefsValue = "";

    public string assetBundle = "";

    public string asset = "";

    public bool allowTracking { get; set; }

    public ImageTarget? mTrackableBehaviour { get; set; }

    public virtual void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus) =>
        onScan(TrackingRules.IsFound(newStatus));

    public virtual void onScan(bool track)
    {
    }

    public virtual void animate(bool animate)
    {
    }
}
