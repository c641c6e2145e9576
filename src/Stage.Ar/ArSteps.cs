using System.Globalization;

namespace Stage.Ar;

/// <summary>
/// What the scenario step "track" does, for the script runner: null when done, or the problem to report (the
/// runner names the line). The virtual street has its own steps.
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
