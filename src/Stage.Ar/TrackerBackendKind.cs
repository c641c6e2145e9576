namespace Stage.Ar;

/// <summary>Which tracker backend reports statuses.</summary>
public enum TrackerBackendKind
{
    /// <summary>Statuses set from outside (scenario steps, tests).</summary>
    Simulated,

    /// <summary>Statuses derived from the virtual street's geometry.</summary>
    VirtualStreet,

    /// <summary>Targets recognised and followed in the camera source's pixels.</summary>
    Vision,
}
