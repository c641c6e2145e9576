/*
 * Accumulates per-stage milliseconds and a frame count, and turns them into per-frame averages
 * only when formatted, so the totals and the count must cover the same frames.
 */
using System.Diagnostics;

namespace Stage.Ar.Vision;

/// <summary>Where a pipeline's frames spend their time, stage by stage (milliseconds, summed over frames).</summary>
internal sealed class PipelineTimings
{
    public double Prepare { get; set; }

    public double Flow { get; set; }

    public double Features { get; set; }

    public double Index { get; set; }

    public double Verify { get; set; }

    public double Pose { get; set; }

    public int Frames { get; set; }

    /// <summary>
    /// Expects a raw Stopwatch.GetTimestamp value, not milliseconds or DateTime ticks.
    /// </summary>
    public static double Since(long start) => Stopwatch.GetElapsedTime(start).TotalMilliseconds;

    public void Clear()
    {
        Prepare = Flow = Features = Index = Verify = Pose = 0;
        Frames = 0;
    }

    public override string ToString()
    {
        // With no frames counted the divisor is 1, which avoids NaN in the text.
        var n = Math.Max(1, Frames);
        return $"prepare {Prepare / n:F2} ms, flow {Flow / n:F2} ms, features {Features / n:F2} ms, index {Index / n:F2} ms, verify {Verify / n:F2} ms, pose {Pose / n:F2} ms per frame over {Frames} frames";
    }
}
