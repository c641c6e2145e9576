using System.Diagnostics;
using System.Globalization;

namespace Stage.Desktop.Window;

/// <summary>
/// Per-frame figures of a windowed run for measuring it from outside: when each frame was presented (the
/// monotonic clock, which other processes on the machine read too), the process's allocated bytes, gen-2
/// collections and CPU time so far. Recording allocates nothing beyond its growing row list; the rows are written
/// as one tab-separated file at the end, with the process's peak resident memory.
/// </summary>
public sealed class FrameStats
{
    private readonly List<Row> _rows = new(4096);
    private long _offscreenDraws;

    public int Count => _rows.Count;

    /// <summary>Records the frame that was just presented, with the cameras it drew into textures.</summary>
    public void FramePresented(int offscreenDraws = 0)
    {
        _offscreenDraws += offscreenDraws;
        var cpu = Environment.CpuUsage;
        _rows.Add(new Row(
            Stopwatch.GetTimestamp(),
            GC.GetTotalAllocatedBytes(precise: false),
            GC.CollectionCount(2),
            cpu.UserTime.Ticks,
            cpu.PrivilegedTime.Ticks));
    }

    /// <summary>
    /// Writes "key value" lines (clock frequency, peak resident bytes, cores, the managed heap at the end, the
    /// pictures drawn into textures over the run) then one row a frame: timestamp,
    /// allocated bytes, gen-2 collections, user and system CPU ticks (100 ns), all counted from the process start.
    /// </summary>
    public void Write(string file)
    {
        using var w = new StreamWriter(file);
        var c = CultureInfo.InvariantCulture;
        w.WriteLine(string.Create(c, $"frequency\t{Stopwatch.Frequency}"));
        w.WriteLine(string.Create(c, $"peak_rss_bytes\t{PeakResidentBytes()}"));
        w.WriteLine(string.Create(c, $"processors\t{Environment.ProcessorCount}"));
        var gc = GC.GetGCMemoryInfo();
        w.WriteLine(string.Create(c, $"gc_heap_bytes\t{gc.HeapSizeBytes}"));
        w.WriteLine(string.Create(c, $"gc_committed_bytes\t{gc.TotalCommittedBytes}"));
        w.WriteLine(string.Create(c, $"offscreen_draws\t{_offscreenDraws}"));
        w.WriteLine("timestamp\tallocated\tgen2\tuser_ticks\tsys_ticks");
        foreach (var r in _rows)
        {
            w.WriteLine(string.Create(c, $"{r.Timestamp}\t{r.Allocated}\t{r.Gen2}\t{r.User}\t{r.Sys}"));
        }
    }

    /// <summary>The process's peak resident set (VmHWM), or the current working set where /proc is missing.</summary>
    public static long PeakResidentBytes()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                {
                    var kb = line["VmHWM:".Length..].Trim().Split(' ')[0];
                    return long.Parse(kb, CultureInfo.InvariantCulture) * 1024;
                }
            }
        }
        catch (IOException)
        {
        }

        return Environment.WorkingSet;
    }

    private readonly record struct Row(long Timestamp, long Allocated, int Gen2, long User, long Sys);
}
