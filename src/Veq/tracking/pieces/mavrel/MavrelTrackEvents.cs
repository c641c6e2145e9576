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

        Scan(handler, TrackingRules.IsFound(newStatus));
    }

    protected override void Start()
    {
        handler ??= GetComponent<OnTrack_Mavrel>();
        if (handler is not null)
        {
            handler.TrackingAllowed += OnTrackingAllowed;
        }

        GetComponent<ImageTarget>()?.RegisterTrackableEventHandler(this);
    }

    protected override void OnDestroy()
    {
        if (handler is not null)
        {
            handler.TrackingAllowed -= OnTrackingAllowed;
        }

        GetComponent<ImageTarget>()?.UnregisterTrackableEventHandler(this);
    }

    private static void Scan(OnTrack_Mavrel handler, bool found)
    {
        Utilities.ShowObject(handler.SceneObject.Name, true, found);
        Veq.Catalogue.MenuController.ShowScanImage(!found);
        handler.AnimateAugmentedPiece(found);
    }

    // The panel was set up hidden; a target that is in view already reports nothing more while it stays there.
    private void OnTrackingAllowed()
    {
        if (handler is not null && PieceLifecycle.FoundNow(this))
        {
            Scan(handler, true);
        }
    }
}
