using Stage.Desktop.Input;
using Stage.Input;

namespace Stage.Desktop.Tests;

internal sealed class FakeInputSource : IInputSource
{
    public HashSet<KeyCode> Keys { get; } = new();

    /// <summary>Keys pressed since the last poll, whether or not still held.</summary>
    public Queue<KeyCode> Pressed { get; } = new();

    public Vector2 MousePosition { get; set; }

    public bool IsMouseButtonDown { get; set; }

    public bool IsRightButtonDown { get; set; }

    public bool IsPinchModifierDown { get; set; }

    public float WheelMove { get; set; }

    public int Width { get; set; } = 800;

    public int Height { get; set; } = 600;

    public bool IsFocused { get; set; } = true;

    public bool IsMinimized { get; set; }

    public bool IsCursorInWindow { get; set; } = true;

    /// <summary>Left-button presses (true) and releases the display saw since the last poll.</summary>
    public List<bool> ButtonChanges { get; } = new();

    public bool IsKeyDown(KeyCode key) => Keys.Contains(key);

    public void TakeButtonChanges(List<bool> changes)
    {
        changes.AddRange(ButtonChanges);
        ButtonChanges.Clear();
    }

    public KeyCode NextPressedKey() => Pressed.TryDequeue(out var k) ? k : KeyCode.None;
}
