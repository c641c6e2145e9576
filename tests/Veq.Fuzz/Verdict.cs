namespace Veq.Fuzz;

/// <summary>What one input did to a reader: taken, refused with one clear error, or a fault (a finding).</summary>
public sealed record Verdict(VerdictKind Kind, string? Fault = null, string? Detail = null)
{
    public static readonly Verdict Accepted = new(VerdictKind.Accepted);

    public static readonly Verdict Rejected = new(VerdictKind.Rejected);

    /// <summary>A fault: <paramref name="fault"/> is its class ("crash", "unclear", "outside", "lost", "leftover"), <paramref name="detail"/> what happened.</summary>
    public static Verdict Finding(string fault, string detail) => new(VerdictKind.Finding, fault, detail);

    /// <summary>An exception that is not the reader's own refusal.</summary>
    public static Verdict Crash(Exception e) => Finding("crash", Describe(e));

    /// <summary>The exception's type, message and where it was thrown (the first frames), on one line.</summary>
    public static string Describe(Exception e)
    {
        var frames = (e.StackTrace ?? string.Empty).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Take(4);
        return $"{e.GetType().FullName}: {e.Message} | {string.Join(" | ", frames)}";
    }
}
