namespace Stage.Input;

/// <summary>What a backend reported about one pointer between frames.</summary>
internal enum PointerReportKind
{
    Down,
    Move,
    Up,
    Cancel,
}
