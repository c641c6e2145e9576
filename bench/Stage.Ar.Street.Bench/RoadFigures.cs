/*
 * Collects the samples of one road: Add takes one frame's Stopwatch ticks and allocated bytes,
 * AddBlock the CPU and wall time of a whole block, and the averages are worked out when read.
 */
using System.Diagnostics;

namespace Stage.Ar.Street.Bench;

/// <summary>Per-frame times (milliseconds) and the blocks' CPU use of one road.</summary>
internal sealed class RoadFigures
{
    private long _allocated;
    private TimeSpan _cpu;
    private TimeSpan _wall;

    public List<double> Frame { get; } = new();

    public List<double> Offscreen { get; } = new();

    public List<double> Background { get; } = new();

    public List<double> HandOff { get; } = new();

    public double AllocatedPerFrame => Frame.Count == 0 ? 0 : _allocated / (double)Frame.Count;

    /// <summary>Process CPU time over wall time in the measured blocks.</summary>
    public double Cores => _wall > TimeSpan.Zero ? _cpu / _wall : 0;

    /// <summary>
    /// Puts one entry in each list, so an index means the same frame in all four.
    /// </summary>
    public void Add(long frame, long offscreen, long background, long handOff, long allocated)
    {
        Frame.Add(Ms(frame));
        Offscreen.Add(Ms(offscreen));
        Background.Add(Ms(background));
        HandOff.Add(Ms(handOff));
        _allocated += allocated;
    }

    public void AddBlock(TimeSpan cpu, TimeSpan wall)
    {
        _cpu += cpu;
        _wall += wall;
    }

    /// <summary>
    /// Stopwatch ticks depend on the machine's Frequency: 5,000 ticks at 1,000,000 a second are 5
    /// ms.
    /// </summary>
    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
