using System.Globalization;
using System.Numerics;

namespace Stage.Ar;

/// <summary>
/// What the scenario steps "track" and "walk" do, for the script runner: each returns null when done, or the
/// problem to report (the runner names the line).
/// </summary>
public static class ArSteps
{
    /// <summary>track: {target, status, detail}: status and detail by number or enumeration name.</summary>
    public static string? Track(TrackerManager tracker, string target, string status, string? detail = null)
    {
        if (tracker.Simulated is not { } simulated)
        {
            return "track needs the simulated tracker backend";
        }

        if (!TryParse<TrackingStatus>(status, out var s))
        {
            return $"'{status}' is not a tracking status (0 to 4 or a name such as Tracked)";
        }

        var d = TrackingStatusDetail.Normal;
        if (detail is not null && !TryParse(detail, out d))
        {
            return $"'{detail}' is not a tracking status detail (0 to 7 or a name such as ExcessiveMotion)";
        }

        return simulated.Set(target, s, d) ? null : $"the dataset has no target '{target}'";
    }

    /// <summary>walk: {to: TARGET}.</summary>
    public static string? WalkTo(TrackerManager tracker, string target) =>
        tracker.Street is not { } street ? "walk needs the virtual street"
        : street.WalkTo(target) ? null : $"the street has no mural '{target}'";

    /// <summary>walk: {away: true}.</summary>
    public static string? TurnAway(TrackerManager tracker)
    {
        if (tracker.Street is not { } street)
        {
            return "walk needs the virtual street";
        }

        street.TurnAway();
        return null;
    }

    /// <summary>walk: {path: [[x, y, z], ...], seconds: N}.</summary>
    public static string? WalkPath(TrackerManager tracker, IReadOnlyList<Vector3> points, float seconds)
    {
        if (tracker.Street is not { } street)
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

    /// <summary>A defined value of the enumeration, by number or by name (case-insensitive).</summary>
    public static bool TryParse<T>(string text, out T value)
        where T : struct, Enum
    {
        text = text.Trim();
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
        {
            value = (T)Enum.ToObject(typeof(T), n);
            return Enum.IsDefined(value);
        }

        return Enum.TryParse(text, ignoreCase: true, out value) && Enum.IsDefined(value);
    }
}
