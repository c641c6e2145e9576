namespace Stage.Ar;

/// <summary>Camera focus modes, in the numbering content uses.</summary>
public enum FocusMode
{
    Normal = 0,
    TriggerAuto = 1,
    ContinuousAuto = 2,
    Infinity = 3,
    Macro = 4,
}
