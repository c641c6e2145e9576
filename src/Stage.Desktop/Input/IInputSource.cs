using System.Numerics;
using Stage.Input;

namespace Stage.Desktop.Input;

/// <summary>What the desktop input step reads each frame; the window implements it, tests feed their own.</summary>
public interface IInputSource
{
    /// <summary>The cursor in window pixels, (0, 0) at the top-left, y down.</summary>
    Vector2 MousePosition { get; }

    /// <summary>The left button: the finger.</summary>
    bool IsMouseButtonDown { get; }

    /// <summary>The right button: looking around, never a touch.</summary>
    bool IsRightButtonDown { get; }

    /// <summary>True while the modifier that turns a drag into a two-finger pinch is held.</summary>
    bool IsPinchModifierDown { get; }

    /// <summary>Wheel notches turned since the last frame, positive away from the user.</summary>
    float WheelMove => 0f;

    int Width { get; }

    int Height { get; }

    bool IsFocused { get; }

    bool IsMinimized { get; }

    bool IsKeyDown(KeyCode key);

    /// <summary>
    /// The next key pressed since the last frame, in order, or <see cref="KeyCode.None"/> when none is left: a tap
    /// that went down and up between two frames is never seen held.
    /// </summary>
    KeyCode NextPressedKey();

    /// <summary>True while the cursor is over the window.</summary>
    bool IsCursorInWindow => true;

    /// <summary>
    /// Adds the left button's presses (true) and releases (false) since the last call, in order, as the display saw
    /// them, so a click that went down and up between two frames is not lost. A source that cannot tell adds none.
    /// </summary>
    void TakeButtonChanges(List<bool> changes)
    {
    }
}
