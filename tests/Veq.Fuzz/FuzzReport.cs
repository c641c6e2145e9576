/*
 * Turns the tallies of a run into one text: a table with a row per format, then a line for each
 * format that had slow inputs, then the findings of each format that has some. Counts and times
 * are formatted with the invariant culture, so the text does not change with the machine's locale.
 * Findings are grouped by their fault and a simplified form of their detail, so one fault hit by
 * many inputs takes one line.
 */
using System.Globalization;
using System.Text;

namespace Veq.Fuzz;

/// <summary>The figures of a run as a table, one row per format, and its findings below.</summary>
public static class FuzzReport
{
    public static string Table(IEnumerable<FuzzTally> tallies)
    {
        var list = tallies.ToList();
        var sb = new StringBuilder();
        sb.AppendLine("| format | inputs | taken | rejected | crashes | hangs | unclear errors | files outside | data lost | mean input | slowest input | wall time |");
        sb.AppendLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (var t in list)
        {
            // The mean divides by at least 1, so a format that ran no input shows 0.0 ms instead
            // of NaN.
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"| {t.Format} | {t.Inputs:N0} | {t.Accepted:N0} | {t.Rejected:N0} | {t.Crashes} | {t.Hangs} | {t.Unclear} | {t.Strays} | {t.Lost} | {t.Busy.TotalMilliseconds / Math.Max(1, t.Inputs):F1} ms | {t.SlowestMs:F0} ms (#{t.SlowestIndex}) | {t.Wall.TotalSeconds:F1} s |"));
        }

        foreach (var t in list.Where(t => t.Slow.Count > 0))
        {
            sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t.Format}: {t.Slow.Count} inputs slow under load, not stuck: {string.Join("; ", t.Slow.Take(5))}"));
        }

        foreach (var t in list)
        {
            if (t.Findings.Count > 0)
            {
                sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"{t.Format} (seed {t.Seed}): {t.Findings.Count} findings"));
                // Groups come in the order of their first finding and stop after twelve, while the
                // heading above still counts all findings. The first of a group stands as its
                // example.
                foreach (var group in t.Findings.GroupBy(f => (f.Fault, Key(f.Detail))).Take(12))
                {
                    sb.AppendLine(string.Create(CultureInfo.InvariantCulture, $"  {group.Count()} x {group.First()}"));
                }
            }
        }

        return sb.ToString();
    }

    /// <summary>Findings alike enough to be one fault: the same start of the detail, digits and quoted parts aside.</summary>
    private static string Key(string detail)
    {
        var head = detail.Split(" | ")[0];
        var sb = new StringBuilder();
        var quoted = false;
        foreach (var c in head.Length > 120 ? head[..120] : head)
        {
            if (c == '\'')
            {
                quoted = !quoted;
                continue;
            }

            if (!quoted && !char.IsDigit(c))
            {
                sb.Append(c);
            }
        }

        return sb.ToString();
    }
}
