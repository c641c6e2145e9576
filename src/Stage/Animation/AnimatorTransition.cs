namespace Stage.Animation;

/// <summary>
/// A way from one state (or from any state) to another: it fires when all its conditions hold and, when it has an
/// exit time, once the state's normalized time has reached it. Switching is instant; the duration is kept for
/// callers but there is no crossfade.
/// </summary>
public sealed record AnimatorTransition(string Destination, IReadOnlyList<AnimatorCondition> Conditions)
{
    /// <summary>Normalized time of the source state the transition waits for; null for none.</summary>
    public float? ExitTime { get; init; }

    public float Duration { get; init; }

    /// <summary>For any-state transitions: whether it may fire while already in its destination.</summary>
    public bool CanTransitionToSelf { get; init; }
}
