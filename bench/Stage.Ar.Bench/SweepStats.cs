/*
 * Turns sweep frames into markdown rows, one method for our pipeline's full results and one for
 * the frames the reference also ran on. Each row first filters to frames with the target in view,
 * then sorts the errors, because Quantile picks by position. Share and Px print a dash where there
 * is nothing to measure.
 */
using System.Globalization;

namespace Stage.Ar.Bench;

/// <summary>The figures of a run of sweep frames, as markdown table rows.</summary>
public static class SweepStats
{
    /// <summary>
    /// The columns must stay in the order and number that Row writes, eleven in all.
    /// </summary>
    public const string Header =
        "| Sweep | Frames | Found | In view | Within 5 px (found, in view) | Within 5 px (all in view) | Median | p95 | Tracked > 10 px | Other target found | Detecting afresh: found, within 5 px, median |\n" +
        "|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---|";

    /// <summary>
    /// Pairs with ReferenceRow in the same way, with eight columns.
    /// </summary>
    public const string ReferenceHeader =
        "| Sweep (sampled frames) | Frames | Ours found | Ours within 5 px | Ours median | Reference found | Reference within 5 px | Reference median |\n" +
        "|---|---:|---:|---:|---:|---:|---:|---:|";

    public static string Row(string name, IReadOnlyList<SweepFrame> frames)
    {
        var inView = frames.Where(f => f.InView).ToArray();
        var measured = inView.Where(f => f.Found && f.Error is not null).Select(f => f.Error!.Value).Order().ToArray();
        var within = measured.Count(e => e <= 5);
        var detected = inView.Where(f => f.DetectError is not null).Select(f => f.DetectError!.Value).Order().ToArray();
        // Counted over all frames, in view or not. A null error compares as false, so a tracked
        // frame without one is not counted.
        var wrongTracked = frames.Count(f => f.Status == Stage.Ar.TrackingStatus.Tracked && f.Error > 10);
        // The two shares differ in their divisor: 45 frames within 5 px, out of 50 measured and 60
        // in view, give 90% and 75%, so only the second falls when a target is missed.
        return $"| {name} | {frames.Count} | {frames.Count(f => f.Found)} | {inView.Length} | {Share(within, measured.Length)} | " +
            $"{Share(within, inView.Length)} | {Px(Quantile(measured, 0.5))} | {Px(Quantile(measured, 0.95))} | " +
            $"{Share(wrongTracked, frames.Count, "F1")} | {frames.Count(f => f.OtherFound)} | " +
            $"{detected.Length}, {Share(detected.Count(e => e <= 5), inView.Length)}, {Px(Quantile(detected, 0.5))} |";
    }

    /// <summary>Ours and the reference on the frames the reference ran on; found means corners for target 0.</summary>
    public static string ReferenceRow(string name, IReadOnlyList<SweepFrame> frames)
    {
        // Both sides are divided by this same set, so a miss by either lowers its own share.
        var sampled = frames.Where(f => f.ReferenceRan && f.InView).ToArray();
        var ours = sampled.Where(f => f.Found && f.Error is not null).Select(f => f.Error!.Value).Order().ToArray();
        var reference = sampled.Where(f => f.ReferenceError is not null).Select(f => f.ReferenceError!.Value).Order().ToArray();
        return $"| {name} | {sampled.Length} | {ours.Length} | {Share(ours.Count(e => e <= 5), sampled.Length)} | {Px(Quantile(ours, 0.5))} | " +
            $"{reference.Length} | {Share(reference.Count(e => e <= 5), sampled.Length)} | {Px(Quantile(reference, 0.5))} |";
    }

    /// <summary>
    /// Needs ascending input and returns null for an empty array; 50 values at q 0.95 give 47.5, so
    /// index 47.
    /// </summary>
    public static double? Quantile(double[] sorted, double q) =>
        sorted.Length == 0 ? null : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];

    /// <summary>
    /// The invariant culture keeps a decimal point on any machine: 3 of 200 with F1 is 1.5%.
    /// </summary>
    private static string Share(int part, int whole, string format = "F0") =>
        whole == 0 ? "-" : (part * 100.0 / whole).ToString(format, CultureInfo.InvariantCulture) + "%";

    private static string Px(double? value) => value is { } v ? v.ToString("F2", CultureInfo.InvariantCulture) + " px" : "-";
}
