namespace Stage.Ar;

/// <summary>Why a target has the status it has; log lines print the names.</summary>
public enum TrackingStatusDetail
{
    Normal = 0,
    Undetermined = 1,
    Initializing = 2,
    Relocalizing = 3,
    ExcessiveMotion = 4,
    InsufficientFeatures = 5,
    InsufficientLight = 6,
    /// <summary>Nothing detected for a while; the user should be guided to the target.</summary>
    NoDetection = 7,
}
