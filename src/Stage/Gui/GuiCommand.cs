using Stage.Resources;

namespace Stage.Gui;

/// <summary>
/// One entry of a GUI pass's draw list, in the order the controls were called. <see cref="Value"/> is the toggle's
/// state (0 or 1) or the slider's value between <see cref="Min"/> and <see cref="Max"/>; <see cref="Hot"/> means the
/// pointer is over the control, <see cref="Active"/> that the control owns the pointer (pressed or dragging).
/// </summary>
public readonly record struct GuiCommand(
    GuiCommandKind Kind,
    Rect Rect,
    string Text,
    float Value = 0,
    float Min = 0,
    float Max = 0,
    bool Hot = false,
    bool Active = false);
