namespace Stage.Ar;

/// <summary>How well a target is tracked this frame, in the numbering handlers and scenario steps use.</summary>
public enum TrackingStatus
{
    NoPose = 0,
    Limited = 1,
    Detected = 2,
    Tracked = 3,
    ExtendedTracked = 4,
}
