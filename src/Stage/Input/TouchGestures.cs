using System.Numerics;
using Stage.Core;
using Stage.Render;

namespace Stage.Input;

/// <summary>
/// Recognises one-finger gestures from the touches of each frame and raises them as events, in the input phase
/// after the touches are built. Each finger is followed on its own:
/// <list type="bullet">
/// <item><see cref="TouchStart"/> when it comes down (the picked object is cast for then and kept);</item>
/// <item><see cref="DragStart"/> in the frame it first gets more than <see cref="DragThreshold"/> pixels from its
/// start, <see cref="Drag"/> in every later frame it moves, <see cref="DragEnd"/> when it is lifted or lost;</item>
/// <item><see cref="SimpleTap"/> when it is lifted without having dragged, within <see cref="TapMaxSeconds"/>.</item>
/// </list>
/// With <see cref="UiCompatibilityMode"/> on, a finger that comes down over UI raises no gesture at all (the UI
/// has it); with it off, its gestures are raised with <see cref="Gesture.IsOverUi"/> set. Every handler gets every
/// event and checks the picked object itself; a handler that throws is logged and the others still run.
/// </summary>
public sealed class TouchGestures
{
    private readonly Engine _engine;
    private readonly Input _input;
    private readonly Dictionary<int, FingerState> _fingers = new();
    private readonly HashSet<int> _seen = new();
    private Camera? _frameCamera;
    private bool _frameCameraLooked;

    internal TouchGestures(Engine engine, Input input)
    {
        _engine = engine;
        _input = input;
    }

    public event Action<Gesture>? TouchStart;

    public event Action<Gesture>? SimpleTap;

    public event Action<Gesture>? DragStart;

    public event Action<Gesture>? Drag;

    public event Action<Gesture>? DragEnd;

    /// <summary>When on (the default), touches that begin over UI are left to the UI and raise no gestures.</summary>
    public bool UiCompatibilityMode { get; set; } = true;

    /// <summary>Pixels a finger must move from its start before a drag begins (and a tap is ruled out).</summary>
    public float DragThreshold { get; set; } = 10f;

    /// <summary>The longest real time, in seconds, between down and up that still counts as a simple tap.</summary>
    public float TapMaxSeconds { get; set; } = 0.5f;

    internal void Process(IReadOnlyList<Touch> touches)
    {
        _frameCameraLooked = false;
        _frameCamera = null;
        _seen.Clear();
        var now = _engine.Time.UnscaledTime;
        foreach (var touch in touches)
        {
            _seen.Add(touch.FingerId);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    Begin(touch, now, touches.Count);
                    break;
                case TouchPhase.Moved:
                case TouchPhase.Stationary:
                    Continue(touch, now, touches.Count);
                    break;
                default:
                    Finish(touch, now, touches.Count);
                    break;
            }
        }

        // A finger the touches no longer list ended without a report reaching us.
        if (_fingers.Count > _seen.Count)
        {
            foreach (var id in _fingers.Keys.Where(id => !_seen.Contains(id)).ToArray())
            {
                _fingers.Remove(id);
            }
        }

        _frameCamera = null;
    }

    private void Begin(Touch touch, double now, int count)
    {
        var overUi = _input.IsPointerOverUi(touch.Position);
        var state = new FingerState(touch.Position, now, overUi) { Suppressed = overUi && UiCompatibilityMode };
        _fingers[touch.FingerId] = state;
        if (state.Suppressed)
        {
            return;
        }

        var camera = MainCamera();
        if (camera is not null && _engine.Physics.Raycast(camera.ScreenPointToRay(touch.Position), out var hit))
        {
            state.Picked = hit.SceneObject;
        }

        Raise(TouchStart, nameof(TouchStart), Make(touch, state, now, count));
    }

    private void Continue(Touch touch, double now, int count)
    {
        if (!_fingers.TryGetValue(touch.FingerId, out var state) || state.Suppressed)
        {
            return;
        }

        if (!state.Dragging)
        {
            if (Vector2.Distance(touch.Position, state.Start) > DragThreshold)
            {
                state.Dragging = true;
                Raise(DragStart, nameof(DragStart), Make(touch, state, now, count));
            }
        }
        else if (touch.Phase == TouchPhase.Moved)
        {
            Raise(Drag, nameof(Drag), Make(touch, state, now, count));
        }
    }

    private void Finish(Touch touch, double now, int count)
    {
        if (!_fingers.Remove(touch.FingerId, out var state) || state.Suppressed)
        {
            return;
        }

        if (state.Dragging)
        {
            if (touch.DeltaPosition != Vector2.Zero)
            {
                Raise(Drag, nameof(Drag), Make(touch, state, now, count));
            }

            Raise(DragEnd, nameof(DragEnd), Make(touch, state, now, count));
            return;
        }

        // Lifted far from the start in one step: a drag that began and ended at once, not a tap.
        if (Vector2.Distance(touch.Position, state.Start) > DragThreshold)
        {
            Raise(DragStart, nameof(DragStart), Make(touch, state, now, count));
            Raise(DragEnd, nameof(DragEnd), Make(touch, state, now, count));
            return;
        }

        if (touch.Phase == TouchPhase.Ended && now - state.StartTime <= TapMaxSeconds)
        {
            Raise(SimpleTap, nameof(SimpleTap), Make(touch, state, now, count));
        }
    }

    private Gesture Make(Touch touch, FingerState state, double now, int count)
    {
        var picked = state.Picked is { IsAlive: true } p ? p : null;
        return new Gesture(touch.FingerId, touch.Position, state.Start, touch.DeltaPosition, (float)(now - state.StartTime), picked,
            MainCamera(), state.OverUi, count);
    }

    private Camera? MainCamera()
    {
        if (!_frameCameraLooked)
        {
            _frameCameraLooked = true;
            _frameCamera = Camera.Main(_engine);
        }

        return _frameCamera is { IsActiveAndEnabled: true } c ? c : null;
    }

    private void Raise(Action<Gesture>? handlers, string name, Gesture gesture)
    {
        if (handlers is null)
        {
            return;
        }

        foreach (var d in handlers.GetInvocationList())
        {
            try
            {
                ((Action<Gesture>)d)(gesture);
            }
            catch (Exception e)
            {
                if (d.Target is Component { IsDestroyed: false } c && c.HasSceneObject)
                {
                    _engine.ReportException(c, d.Method.Name, e);
                }
                else
                {
                    _engine.Log.Error($"{name} handler {d.Method.Name} threw {e.GetType().Name}: {e.Message}", e);
                }
            }
        }
    }

    private sealed class FingerState(Vector2 start, double startTime, bool overUi)
    {
        public Vector2 Start { get; } = start;

        public double StartTime { get; } = startTime;

        public bool OverUi { get; } = overUi;

        public bool Suppressed { get; init; }

        public SceneObject? Picked { get; set; }

        public bool Dragging { get; set; }
    }
}
