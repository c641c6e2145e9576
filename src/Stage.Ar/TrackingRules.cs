namespace Stage.Ar;

/// <summary>The one rule every handler applies to a new status.</summary>
public static class TrackingRules
{
    /// <summary>
    /// Detected, tracked and extended tracked count as found; anything else, including numbers outside the
    /// enumeration, does not. One unsigned comparison, so raw ints from content behave the same.
    /// </summary>
    public static bool IsFound(int status) => unchecked((uint)(status - 2)) <= 2u;

    public static bool IsFound(TrackingStatus status) => IsFound((int)status);
}
