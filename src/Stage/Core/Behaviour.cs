using System.Collections;
using Stage.Routines;

namespace Stage.Core;

/// <summary>
/// Base of every component that receives engine callbacks. The order, for one behaviour:
/// <list type="number">
/// <item><see cref="Awake"/> once, when its object is first active in the hierarchy (even if the behaviour is
/// disabled);</item>
/// <item><see cref="OnEnable"/> each time it becomes enabled on an active object;</item>
/// <item><see cref="Start"/> once, at the start of the first frame in which it is enabled and active;</item>
/// <item>each frame: <see cref="Update"/>, then routines and invokes, then <see cref="LateUpdate"/>, then
/// <see cref="OnGUI"/> in the GUI pass;</item>
/// <item><see cref="OnApplicationPause"/> when the app is paused or resumed;</item>
/// <item><see cref="OnDisable"/> when disabled or its object deactivated, and before destruction;</item>
/// <item><see cref="OnDestroy"/> once at the end of the frame it was destroyed in, if it had been awoken.</item>
/// </list>
/// Per-frame callbacks reach only behaviours whose class overrides them, and only after <see cref="Start"/>.
/// Routines belong to the behaviour: they end when its object is deactivated or it is destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awakened { get; set; }

    internal bool Started { get; set; }

    /// <summary>True between an OnEnable and its matching OnDisable.</summary>
    internal bool EnableNotified { get; set; }

    internal bool QueuedForStart { get; set; }

    internal List<Routine>? Routines { get; set; }

    internal BehaviourKind Kind => BehaviourKind.Of(GetType());

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAttached)
            {
                Engine.OnBehaviourEnabledChanged(this);
            }
        }
    }

    public bool IsActiveAndEnabled => _enabled && IsAlive && SceneObject.ActiveInHierarchy;

    internal bool IsAttached => HasSceneObject;

    /// <summary>Starts a routine on this behaviour and runs it to its first wait before returning.</summary>
    public Routine StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Starts the routine method of this behaviour with that name (no parameters).</summary>
    public Routine? StartRoutine(string methodName) => Engine.Routines.Start(this, methodName);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Engine.Routines.StopAll(this);

    /// <summary>Calls the method of this behaviour with that name after the delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delaySeconds) => Engine.Invokes.Schedule(this, methodName, delaySeconds, -1f);

    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds) =>
        Engine.Invokes.Schedule(this, methodName, delaySeconds, repeatSeconds);

    public void CancelInvoke() => Engine.Invokes.Cancel(this, null);

    public void CancelInvoke(string methodName) => Engine.Invokes.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Engine.Invokes.IsPending(this, methodName);

    public bool IsInvoking() => Engine.Invokes.IsPending(this, null);

    protected internal virtual void Awake()
    {
    }

    protected internal virtual void OnEnable()
    {
    }

    protected internal virtual void Start()
    {
    }

    protected internal virtual void Update()
    {
    }

    protected internal virtual void LateUpdate()
    {
    }

    protected internal virtual void OnGUI()
    {
    }

    protected internal virtual void OnApplicationPause(bool paused)
    {
    }

    protected internal virtual void OnDisable()
    {
    }

    protected internal virtual void OnDestroy()
    {
    }
}
