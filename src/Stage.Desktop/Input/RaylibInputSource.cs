/*
 * Answers the desktop input step from Raylib's current state, asking afresh on each read instead
 * of caching. Key codes pass through KeyMap in both directions, while left-button changes come
 * from a separate X11ButtonWatch that this object owns and disposes.
 */
using System.Numerics;
using Raylib_cs;
using Stage.Input;

namespace Stage.Desktop.Input;

/// <summary>The open window's mouse, keys and state, read through Raylib; button clicks also from the X display.</summary>
internal sealed class RaylibInputSource : IInputSource, IDisposable
{
    /// <summary>
    /// Null when there is no display to watch; Drain is then skipped and the caller's list stays as
    /// it was.
    /// </summary>
    private readonly X11ButtonWatch? _buttons = X11ButtonWatch.Open();

    public Vector2 MousePosition => Raylib.GetMousePosition();

    public bool IsMouseButtonDown => Raylib.IsMouseButtonDown(MouseButton.Left);

    public bool IsRightButtonDown => Raylib.IsMouseButtonDown(MouseButton.Right);

    public bool IsPinchModifierDown => Raylib.IsKeyDown(KeyboardKey.LeftControl);

    public float WheelMove => Raylib.GetMouseWheelMove();

    public bool IsCursorInWindow => Raylib.IsCursorOnScreen();

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public bool IsFocused => Raylib.IsWindowFocused();

    public bool IsMinimized => Raylib.IsWindowMinimized();

    /// <summary>
    /// A key without an entry in KeyMap reads as not held.
    /// </summary>
    public bool IsKeyDown(KeyCode key) => KeyMap.TryGet(key, out var k) && Raylib.IsKeyDown(k);

    /// <summary>
    /// GetKeyPressed takes one key off Raylib's queue per call and gives 0 once it is empty, which
    /// ends the loop.
    /// </summary>
    public KeyCode NextPressedKey()
    {
        // Keys the engine does not know are skipped.
        for (var k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (KeyMap.TryFind((KeyboardKey)k, out var key))
            {
                return key;
            }
        }

        return KeyCode.None;
    }

    public void TakeButtonChanges(List<bool> changes) => _buttons?.Drain(changes);

    public void Dispose() => _buttons?.Dispose();
}
