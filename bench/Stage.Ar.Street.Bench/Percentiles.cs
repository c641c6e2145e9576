/*
 * Reads percentiles from unordered samples by nearest rank, without reordering the caller's list.
 */
namespace Stage.Ar.Street.Bench;

internal static class Percentiles
{
    public static double Median(this List<double> values) => values.Percentile(0.5);

    public static double Percentile(this List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var sorted = values.Order().ToArray();
        // The median of four samples is the second smallest: Ceiling(0.5 * 4) - 1 = 1.
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
