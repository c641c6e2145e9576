/*
 * Names the states that Selectable.CurrentState picks between, testing disabled first, then
 * pressed, then highlighted.
 */
namespace Stage.UI;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
