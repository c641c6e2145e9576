using System.Numerics;
using Stage.Core;

namespace Stage.Ar;

/// <summary>
/// The trackable component on a target's scene object. The state manager binds it by <see cref="TargetName"/> to
/// a target of the dataset; while bound and active, the tracker updates its status each AR update and tells the
/// registered handlers of every change, in registration order, with (previous, new).
/// <para>
/// The picture lies in the object's X-Z plane, centred on it: X along the picture's width (to the viewer's right),
/// Z up the picture, Y out of it towards the viewer; one unit is one metre of the mural.
/// </para>
/// </summary>
public sealed class ImageTarget : Behaviour
{
    private readonly List<ITrackableEventHandler> _handlers = new();

    /// <summary>The dataset target this component stands for (set in the scene).</summary>
    public string TargetName { get; set; } = "";

    /// <summary>The tracker's target once associated; null before association or after release.</summary>
    public Trackable? Trackable { get; private set; }

    public TrackingStatus CurrentStatus { get; private set; }

    public TrackingStatusDetail CurrentStatusDetail { get; private set; }

    /// <summary>Target space to AR-camera space; valid while <see cref="CurrentStatus"/> counts as found.</summary>
    public Matrix4x4 PoseInCamera { get; private set; } = Matrix4x4.Identity;

    /// <summary>The target's position in the AR camera's space.</summary>
    public Vector3 PositionInCamera => PoseInCamera.Translation;

    public Quaternion RotationInCamera => Quaternion.CreateFromRotationMatrix(PoseInCamera);

    /// <summary>The registered handlers, in the order they will be called.</summary>
    public IReadOnlyList<ITrackableEventHandler> Handlers => _handlers;

    /// <summary>Adds a handler and tells it the current status at once, with previous status no pose.</summary>
    public void RegisterTrackableEventHandler(ITrackableEventHandler handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers.Add(handler);
        Call(handler, TrackingStatus.NoPose, CurrentStatus);
    }

    public bool UnregisterTrackableEventHandler(ITrackableEventHandler handler) => _handlers.Remove(handler);

    public override string ToString() => $"{Name} ({TargetName}: {CurrentStatus} -- {CurrentStatusDetail})";

    internal void Bind(Trackable trackable) => Trackable = trackable;

    /// <summary>Stops being driven; the status falls back to no pose without telling anyone.</summary>
    internal void Release()
    {
        Trackable = null;
        CurrentStatus = TrackingStatus.NoPose;
        CurrentStatusDetail = TrackingStatusDetail.Normal;
    }

    /// <summary>Takes this frame's values of the bound target and reports a status change to the handlers.</summary>
    internal void Apply(Trackable source)
    {
        var previous = CurrentStatus;
        CurrentStatus = source.Status;
        CurrentStatusDetail = source.StatusDetail;
        if (TrackingRules.IsFound(source.Status))
        {
            PoseInCamera = source.Pose;
        }

        if (previous == CurrentStatus)
        {
            return;
        }

        // A handler may register or unregister others while being told; this change goes to those registered now.
        foreach (var handler in _handlers.ToArray())
        {
            Call(handler, previous, CurrentStatus);
        }
    }

    protected override void OnDetached()
    {
        TrackerManager.Find(Engine)?.StateManager.Forget(this);
        base.OnDetached();
    }

    private void Call(ITrackableEventHandler handler, TrackingStatus previous, TrackingStatus next)
    {
        try
        {
            handler.OnTrackableStateChanged(previous, next);
        }
        catch (Exception e)
        {
            Engine.Log.Error($"{handler.GetType().Name}.OnTrackableStateChanged on '{Name}' threw {e.GetType().Name}: {e.Message}", e);
        }
    }
}
