using System.Numerics;

namespace Stage.Input;

/// <summary>
/// Touches, mouse and keys of the current frame, and the touch gestures. A backend (or a test) reports pointers and
/// keys at any time between frames; the engine's input phase turns the reports into this frame's state, runs the UI
/// event step, then recognises gestures. Screen positions are pixels with (0, 0) at the top-left, y down.
/// Pointer 0 is the mouse or first finger; the backend's emulated second finger (for pinch) is pointer 1. The
/// mouse's other buttons (1 right, 2 middle) are buttons, not touches: they press nothing and raise no gesture.
/// </summary>
public sealed class Input
{
    private readonly Engine _engine;
    private readonly TouchTracker _touches = new();
    private readonly PressTracker<KeyCode> _keys = new();
    private readonly PressTracker<int> _buttons = new();
    private float _pendingWheel;

    public Input(Engine engine)
    {
        _engine = engine;
        Gestures = new TouchGestures(engine, this);
        engine.AddFrameHook(FramePhase.Input, RunFrame);
    }

    /// <summary>Touch start, simple tap and drag events, recognised each frame after the touches are built.</summary>
    public TouchGestures Gestures { get; }

    /// <summary>The touches of this frame, oldest finger first.</summary>
    public IReadOnlyList<Touch> Touches => _touches.Touches;

    public int TouchCount => _touches.Touches.Count;

    /// <summary>
    /// The UI layer's hit test: true when a screen point is over a UI element that catches touches. Unset, no point is
    /// over UI.
    /// </summary>
    public Func<Vector2, bool>? IsOverUi { get; set; }

    /// <summary>The UI event system's step; it runs each frame after the touches are built and before gestures.</summary>
    public Action? UiEvents { get; set; }

    /// <summary>
    /// Raised in the input phase of the frame Escape goes down: the app steps back (closes a panel) or asks to
    /// quit. A window host quits on Escape by itself only while nobody listens.
    /// </summary>
    public event Action? Escape;

    public bool HasEscapeHandler => Escape is not null;

    /// <summary>Real seconds between a tap's end and the next touch's start for <see cref="Touch.TapCount"/> to go on.</summary>
    public float MultiTapSeconds
    {
        get => _touches.MultiTapSeconds;
        set => _touches.MultiTapSeconds = value;
    }

    /// <summary>The last position of pointer 0, pressed or hovering.</summary>
    public Vector2 MousePosition => _touches.PrimaryPosition;

    /// <summary>Wheel notches turned this frame: positive away from the user (up), negative towards (down).</summary>
    public float WheelDelta { get; private set; }

    public bool AnyKey => _keys.AnyHeld;

    public bool AnyKeyDown => _keys.AnyPressed;

    public Touch GetTouch(int index) => _touches.Touches[index];

    /// <summary>Asks the UI hit test about a screen point; a hit test that throws is logged and counts as not over UI.</summary>
    public bool IsPointerOverUi(Vector2 screen)
    {
        var test = IsOverUi;
        if (test is null)
        {
            return false;
        }

        try
        {
            return test(screen);
        }
        catch (Exception e)
        {
            _engine.Log.Error($"UI hit test threw {e.GetType().Name}: {e.Message}", e);
            return false;
        }
    }

    /// <summary>True while the mouse button is held: 0 is pointer 0, 1 and 2 the right and middle buttons.</summary>
    public bool GetMouseButton(int button) => button == 0 ? Primary() is { IsDown: true } : _buttons.IsHeld(button);

    /// <summary>True in the frame the mouse button went down.</summary>
    public bool GetMouseButtonDown(int button) => button == 0 ? Primary() is { Phase: TouchPhase.Began } : _buttons.WasPressed(button);

    /// <summary>True in the frame the mouse button was released or lost.</summary>
    public bool GetMouseButtonUp(int button) =>
        button == 0 ? Primary() is { Phase: TouchPhase.Ended or TouchPhase.Canceled } : _buttons.WasReleased(button);

    public bool GetKey(KeyCode key) => _keys.IsHeld(key);

    public bool GetKeyDown(KeyCode key) => _keys.WasPressed(key);

    public bool GetKeyUp(KeyCode key) => _keys.WasReleased(key);

    /// <summary>By key name (a <see cref="KeyCode"/> name, any case, spaces ignored); an unknown name is never held.</summary>
    public bool GetKey(string name) => TryParseKey(name, out var k) && GetKey(k);

    public bool GetKeyDown(string name) => TryParseKey(name, out var k) && GetKeyDown(k);

    public bool GetKeyUp(string name) => TryParseKey(name, out var k) && GetKeyUp(k);

    public void PointerDown(int id, Vector2 position) => _touches.Report(PointerReportKind.Down, id, position);

    /// <summary>Motion of a pointer; for pointer 0 without a press it only moves <see cref="MousePosition"/>.</summary>
    public void PointerMove(int id, Vector2 position) => _touches.Report(PointerReportKind.Move, id, position);

    public void PointerUp(int id, Vector2 position) => _touches.Report(PointerReportKind.Up, id, position);

    public void PointerCancel(int id) => _touches.Report(PointerReportKind.Cancel, id, Vector2.Zero);

    /// <summary>Cancels every pointer that is down (the window lost focus).</summary>
    public void CancelAllPointers() => _touches.CancelAll();

    /// <summary>A turn of the wheel at the mouse position; turns reported between two frames add up.</summary>
    public void Wheel(float notches)
    {
        if (float.IsFinite(notches))
        {
            _pendingWheel += notches;
        }
    }

    /// <summary>A mouse button other than the first went down; the first is pointer 0.</summary>
    public void ButtonDown(int button) => ReportButton(button, down: true);

    public void ButtonUp(int button) => ReportButton(button, down: false);

    public void KeyDown(KeyCode key) => ReportKey(key, down: true);

    public void KeyUp(KeyCode key) => ReportKey(key, down: false);

    public static bool TryParseKey(string? name, out KeyCode key)
    {
        key = KeyCode.None;
        if (string.IsNullOrWhiteSpace(name))
        {
            return false;
        }

        var compact = name.Replace(" ", string.Empty, StringComparison.Ordinal);
        // Names only: numbers and comma lists would parse too.
        return char.IsLetter(compact[0]) && !compact.Contains(',', StringComparison.Ordinal) &&
               Enum.TryParse(compact, ignoreCase: true, out key) && key != KeyCode.None;
    }

    private void ReportKey(KeyCode key, bool down)
    {
        if (key != KeyCode.None)
        {
            _keys.Report(key, down);
        }
    }

    private void ReportButton(int button, bool down)
    {
        if (button > 0)
        {
            _buttons.Report(button, down);
        }
    }

    private Touch? Primary()
    {
        foreach (var t in _touches.Touches)
        {
            if (t.FingerId == 0)
            {
                return t;
            }
        }

        return null;
    }

    private void RunFrame()
    {
        _touches.BuildFrame(_engine.Time.UnscaledTime);
        _keys.BuildFrame();
        WheelDelta = _pendingWheel;
        _pendingWheel = 0f;
        _buttons.BuildFrame();
        if (_keys.WasPressed(KeyCode.Escape) && Escape is { } escape)
        {
            try
            {
                escape();
            }
            catch (Exception e)
            {
                _engine.Log.Error($"Escape handler threw {e.GetType().Name}: {e.Message}", e);
            }
        }

        if (UiEvents is { } ui)
        {
            try
            {
                ui();
            }
            catch (Exception e)
            {
                _engine.Log.Error($"UI event step threw {e.GetType().Name}: {e.Message}", e);
            }
        }

        Gestures.Process(_touches.Touches);
    }
}
