using System.Numerics;

namespace Stage.Ar.Street;

/// <summary>
/// What the scenario steps "walk" do, for the script runner: each returns null when done, or the problem to report
/// (the runner names the line).
/// </summary>
public static class StreetSteps
{
    /// <summary>walk: {to: TARGET}.</summary>
    public static string? WalkTo(TrackerManager tracker, string target) =>
        StreetOf(tracker) is not { } street ? "walk needs the virtual street"
        : street.WalkTo(target) ? null : $"the street has no mural '{target}'";

    /// <summary>walk: {away: true}.</summary>
    public static string? TurnAway(TrackerManager tracker)
    {
        if (StreetOf(tracker) is not { } street)
        {
            return "walk needs the virtual street";
        }

        street.TurnAway();
        return null;
    }

    /// <summary>walk: {path: [[x, y, z], ...], seconds: N}.</summary>
    public static string? WalkPath(TrackerManager tracker, IReadOnlyList<Vector3> points, float seconds)
    {
        if (StreetOf(tracker) is not { } street)
        {
            return "walk needs the virtual street";
        }

        if (points.Count == 0 || !float.IsFinite(seconds) || seconds < 0f)
        {
            return "walk path needs at least one point and seconds of 0 or more";
        }

        street.WalkPath(points, seconds);
        return null;
    }

    private static VirtualStreet? StreetOf(TrackerManager tracker)
    {
        ArgumentNullException.ThrowIfNull(tracker);
        return tracker.Street;
    }
}
