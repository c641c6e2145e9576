namespace Stage;

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Disabled,
}
