using Stage;
using Stage.Ar;

namespace Veq.Tracking.Pieces.Mavrel;

/// <summary>
/// The scene's wiring of one panel target: found shows the panel and starts its motion, lost hides and stops it,
/// once the pack loader has allowed tracking. The handler itself has no tracking callback.
/// </summary>
public sealed class MavrelTrackEvents : Behaviour, ITrackableEventHandler
{
    public OnTrack_Mavrel? handler;

    public void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        if (handler is null || !handler.AllowTracking)
        {
            Engine.Log.Info(PieceLifecycle.NotReady);
            return;
        }

        var found = TrackingRules.IsFound(newStatus);
        Utilities.ShowObject(handler.SceneObject.Name, true, found);
        Veq.Catalogue.MenuController.ShowScanImage(!found);
        handler.AnimateAugmentedPiece(found);
    }

    protected override void Start()
    {
        handler ??= GetComponent<OnTrack_Mavrel>();
        GetComponent<ImageTarget>()?.RegisterTrackableEventHandler(this);
    }

    protected override void OnDestroy() => GetComponent<ImageTarget>()?.UnregisterTrackableEventHandler(this);
}
