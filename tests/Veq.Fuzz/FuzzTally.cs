namespace Veq.Fuzz;

/// <summary>What a run of one format gave.</summary>
public sealed class FuzzTally(string format, long seed)
{
    public string Format { get; } = format;

    public long Seed { get; } = seed;

    public long Inputs { get; set; }

    public long Accepted { get; set; }

    public long Rejected { get; set; }

    public List<FuzzFinding> Findings { get; } = [];

    /// <summary>Inputs that overran the time bound in the run but answered within it when timed again alone.</summary>
    public List<string> Slow { get; } = [];

    public TimeSpan Wall { get; set; }

    /// <summary>Time spent in the readers, all inputs together.</summary>
    public TimeSpan Busy { get; set; }

    /// <summary>The input that took longest, and how long.</summary>
    public double SlowestMs { get; set; }

    public long SlowestIndex { get; set; }

    /// <summary>Counts one input and its time.</summary>
    public void Took(long index, double ms)
    {
        Inputs++;
        Busy += TimeSpan.FromMilliseconds(ms);
        if (ms > SlowestMs)
        {
            (SlowestMs, SlowestIndex) = (ms, index);
        }
    }

    /// <summary>Exceptions that are not the reader's refusal, and inputs that killed the process (a stack overflow).</summary>
    public int Crashes => Count("crash") + Count("died");

    public int Hangs => Count("hang");

    /// <summary>Refusals that are not one clear error.</summary>
    public int Unclear => Count("unclear");

    /// <summary>Files written outside the folder given, or left behind by a refusal.</summary>
    public int Strays => Count("outside") + Count("leftover");

    /// <summary>Data the reader changed or lost (the preference file's bytes).</summary>
    public int Lost => Count("lost");

    private int Count(string fault) => Findings.Count(f => f.Fault == fault);
}
