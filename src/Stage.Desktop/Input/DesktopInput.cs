using System.Numerics;

namespace Stage.Desktop.Input;

using Stage.Input;

/// <summary>
/// Turns the window's mouse, keys, focus and size into engine input, once a frame before the engine steps.
/// The left button is the finger: touch 0 at the cursor. Holding Left Control while it is down adds touch 1 at the
/// cursor mirrored about the window centre, so dragging pinches. The right button is engine mouse button 1 and
/// never a touch (the virtual street looks around with it). The wheel goes to the engine as wheel notches. A key
/// tapped between two frames still counts as a press. Losing focus or being minimised pauses the engine and
/// releases the touches, buttons and keys; regaining resumes. A click whose press and release both came between two
/// polls (a touchpad tap) is still a tap at the cursor, when the source can tell of it.
/// </summary>
public sealed class DesktopInput
{
    private static readonly KeyCode[] Keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToArray();

    private readonly Engine _engine;
    private readonly IInputSource _source;
    private readonly HashSet<KeyCode> _held = new();
    private readonly HashSet<KeyCode> _tapped = new();
    private readonly List<bool> _changes = new();
    private bool _rawOpen;
    private bool _rawOpenSeen;
    private bool _primaryDown;
    private bool _secondDown;
    private bool _rightDown;
    private Vector2 _lastPosition = new(float.NaN);
    private int _width;
    private int _height;

    public DesktopInput(Engine engine, IInputSource source)
    {
        _engine = engine;
        _source = source;
    }

    /// <summary>Reads the source and reports what changed since the last call.</summary>
    public void Poll()
    {
        var input = _engine.Input;
        if (_source.Width != _width || _source.Height != _height)
        {
            _width = _source.Width;
            _height = _source.Height;
            _engine.Application.SetScreenSize(_width, _height);
        }

        var active = _source.IsFocused && !_source.IsMinimized;
        if (active == _engine.IsPaused)
        {
            if (!active)
            {
                ReleaseAll(input);
            }

            _engine.SetPaused(!active);
        }

        if (!active)
        {
            // Clicks elsewhere while away are not ours.
            _changes.Clear();
            _source.TakeButtonChanges(_changes);
            return;
        }

        PollPointers(input);
        PollKeys(input);
    }

    /// <summary>The point mirrored about the centre of a window of the given size.</summary>
    public static Vector2 Mirror(Vector2 p, int width, int height) => new(width - p.X, height - p.Y);

    private void PollPointers(Input input)
    {
        var pos = _source.MousePosition;
        var down = _source.IsMouseButtonDown;
        var moved = pos != _lastPosition;
        _lastPosition = pos;
        var unseenClicks = UnseenClicks(down);

        if (down && !_primaryDown)
        {
            input.PointerDown(0, pos);
        }
        else if (!down && _primaryDown)
        {
            input.PointerUp(0, pos);
        }
        else if (moved)
        {
            // Hover motion too: it moves the mouse position the engine reports.
            input.PointerMove(0, pos);
        }

        // The display's clicks are anybody's; only those with the cursor over this window are the finger's.
        if (!down && !_primaryDown && unseenClicks > 0 && _source.IsCursorInWindow && pos.X >= 0 && pos.Y >= 0 && pos.X < _width && pos.Y < _height)
        {
            input.PointerDown(0, pos);
            input.PointerUp(0, pos);
        }

        _primaryDown = down;
        if (_source.WheelMove is var wheel and not 0f)
        {
            input.Wheel(wheel);
        }

        var second = down && _source.IsPinchModifierDown;
        var mirrored = Mirror(pos, _width, _height);
        if (second && !_secondDown)
        {
            input.PointerDown(1, mirrored);
        }
        else if (!second && _secondDown)
        {
            input.PointerUp(1, mirrored);
        }
        else if (second && moved)
        {
            input.PointerMove(1, mirrored);
        }

        _secondDown = second;

        var right = _source.IsRightButtonDown;
        if (right != _rightDown)
        {
            if (right)
            {
                input.ButtonDown(1);
            }
            else
            {
                input.ButtonUp(1);
            }

            _rightDown = right;
        }
    }

    /// <summary>
    /// Clicks the display saw go down and up that the button state never showed down. The button state is older than
    /// the display's changes read now, so when it shows the button down, it shows the last press among them.
    /// </summary>
    private int UnseenClicks(bool down)
    {
        _changes.Clear();
        _source.TakeButtonChanges(_changes);
        var seenPress = down ? _changes.LastIndexOf(true) : -1;
        if (down && seenPress < 0)
        {
            _rawOpenSeen = true;
        }

        var clicks = 0;
        for (var i = 0; i < _changes.Count; i++)
        {
            if (_changes[i])
            {
                _rawOpen = true;
                _rawOpenSeen = i == seenPress;
            }
            else
            {
                if (_rawOpen && !_rawOpenSeen)
                {
                    clicks++;
                }

                _rawOpen = false;
            }
        }

        return clicks;
    }

    private void PollKeys(Input input)
    {
        _tapped.Clear();
        for (var k = _source.NextPressedKey(); k != KeyCode.None; k = _source.NextPressedKey())
        {
            _tapped.Add(k);
        }

        foreach (var key in Keys)
        {
            var down = _source.IsKeyDown(key);
            if ((down || _tapped.Contains(key)) && _held.Add(key))
            {
                input.KeyDown(key);
            }

            // A tap already over is reported up as well; the engine gives it a down frame, then an up frame.
            if (!down && _held.Remove(key))
            {
                input.KeyUp(key);
            }
        }
    }

    private void ReleaseAll(Input input)
    {
        input.CancelAllPointers();
        _primaryDown = false;
        _rawOpen = false;
        _secondDown = false;
        if (_rightDown)
        {
            input.ButtonUp(1);
            _rightDown = false;
        }

        foreach (var key in _held)
        {
            input.KeyUp(key);
        }

        _held.Clear();
    }
}
