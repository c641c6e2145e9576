using Stage.Ar;
using Stage.Physics;
using Stage.UI;
using Veq.Tracking.Loaders;

namespace Veq.Tracking.Base;

/// <summary>
/// A stand-alone logging handler: logs every status change of its target and switches the renderers, colliders
/// and canvases under the target (inactive children too) on when found and off when lost, with the scene's
/// <see cref="ResetAnim"/> showing or resetting the piece.
/// </summary>
public class HalvoDefaultTrcakble : Behaviour, ITrackableEventHandler
{
    public ImageTarget? mTrackableBehaviour;

    public TrackingStatus m_PreviousStatus;

    public TrackingStatus m_NewStatus;

    public virtual void OnTrackableStateChanged(TrackingStatus previousStatus, TrackingStatus newStatus)
    {
        m_PreviousStatus = previousStatus;
        m_NewStatus = newStatus;
        var t = mTrackableBehaviour!;
        Engine.Log.Info("Trackable " + t.TargetName + " " + t.CurrentStatus + " -- " + t.CurrentStatusDetail);
        if (TrackingRules.IsFound(newStatus))
        {
            OnTrackingFound();
        }
        else
        {
            OnTrackingLost();
        }
    }

    protected override void Start()
    {
        mTrackableBehaviour = GetComponent<ImageTarget>();
        mTrackableBehaviour?.RegisterTrackableEventHandler(this);
    }

    protected override void OnDestroy() => mTrackableBehaviour?.UnregisterTrackableEventHandler(this);

    protected virtual void OnTrackingFound()
    {
        if (mTrackableBehaviour is null)
        {
            return;
        }

        Switch(true);
        if (Reset("OnTrackingFound") is { } reset)
        {
            reset.Salt?.SetActive(true);
            reset.ROOT?.SetActive(true);
        }

        Engine.Log.Info("Trackable " + mTrackableBehaviour.TargetName + " found");
    }

    protected virtual void OnTrackingLost()
    {
        if (mTrackableBehaviour is null)
        {
            return;
        }

        Switch(false);
        Reset("OnTrackingLost")?.ResetAnimation();
        Engine.Log.Info("Trackable " + mTrackableBehaviour.TargetName + " lost");
    }

    private void Switch(bool on)
    {
        var root = mTrackableBehaviour!.SceneObject;
        foreach (var r in root.GetComponentsInChildren<Renderer>(includeInactive: true))
        {
            r.Enabled = on;
        }

        foreach (var c in root.GetComponentsInChildren<Collider>(includeInactive: true))
        {
            c.Enabled = on;
        }

        foreach (var c in root.GetComponentsInChildren<Canvas>(includeInactive: true))
        {
            c.Enabled = on;
        }
    }

    // The scene is meant to hold a ResetAnim; without one the step is skipped with one line.
    private ResetAnim? Reset(string operation)
    {
        var reset = ResetAnim.Instance;
        if (reset is null || !reset.IsAlive)
        {
            Engine.Log.Error($"HalvoDefaultTrcakble - {operation}: no ResetAnim in the scene for {mTrackableBehaviour!.TargetName}.");
            return null;
        }

        return reset;
    }
}
