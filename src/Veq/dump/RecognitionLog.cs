using System.Diagnostics;
using System.Globalization;
using Stage.Ar;
using Stage.Ar.Street;
using Stage.Ar.Vision;

namespace Veq.Dump;

/// <summary>
/// For measuring how soon a mural is recognised on the virtual street: each frame, the murals at least half inside
/// the camera image and those the street's own tracker would find (the truth), the targets reported found, and each vision result as it arrives
/// (its pipeline time and how many targets it followed). Only changes are kept; written as one tab-separated
/// file at the end.
/// </summary>
public sealed class RecognitionLog
{
    /// <summary>The share of a mural's area inside the camera image from which it counts as in view.</summary>
    public const float InViewFraction = 0.5f;

    private readonly List<string> _rows = new(1024);
    private readonly HashSet<string> _inView = new(StringComparer.Ordinal);
    private readonly HashSet<string> _found = new(StringComparer.Ordinal);
    private readonly HashSet<string> _inRange = new(StringComparer.Ordinal);
    private VisionFrameResult? _lastResult;
    private int _jumps;

    /// <summary>Looks at the tracker after frame <paramref name="frame"/> was drawn.</summary>
    public void Record(Engine engine, long frame)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (TrackerManager.Find(engine) is not { IsStarted: true } tracker || tracker.Street is not { } street)
        {
            return;
        }

        var now = Stopwatch.GetTimestamp();
        if (street.Jumps != _jumps)
        {
            // The walker was set down elsewhere: what is in view now came into view at this frame.
            _jumps = street.Jumps;
            _rows.Add(string.Create(CultureInfo.InvariantCulture, $"{frame}\t{now}\tjump"));
        }

        // The result applied this frame comes before what it changed.
        if ((tracker.Backend as StreetWalker)?.Recogniser is VisionTracker { LastResult: { } result } && !ReferenceEquals(result, _lastResult))
        {
            _lastResult = result;
            var followed = result.Targets.Count(r => TrackingRules.IsFound(r.Status));
            _rows.Add(string.Create(CultureInfo.InvariantCulture, $"{frame}\t{now}\tvision\t{result.ProcessMilliseconds:0.###}\t{followed}\t{result.Ticks.Handed}\t{result.Ticks.Started}\t{result.Ticks.Finished}"));
        }

        foreach (var t in tracker.Trackables)
        {
            var mural = street.GetMural(t.Name);
            var inView = mural is not null && street.VisibleFraction(mural) >= InViewFraction;
            Change(_inView, t.Name, inView, frame, now, "in_view", "out_of_view", Distance(street, mural));
            Change(_found, t.Name, TrackingRules.IsFound(t.Status), frame, now, "found", "lost");
        }

        // Facing and near enough as well: what the street's geometric tracker itself would report found.
        foreach (var t in (tracker.Backend as StreetWalker)?.GroundTruthTrackables ?? [])
        {
            Change(_inRange, t.Name, t.Status is TrackingStatus.Detected or TrackingStatus.Tracked, frame, now, "in_range", "out_of_range", Distance(street, street.GetMural(t.Name)));
        }
    }

    private static string Distance(VirtualStreet street, MuralPlacement? mural) =>
        mural is null ? "\t" : string.Create(CultureInfo.InvariantCulture, $"{street.DistanceTo(mural):0.0}\t{street.ViewAngle(mural):0}");

    private void Change(HashSet<string> set, string name, bool now, long frame, long timestamp, string on, string off, string distance = "")
    {
        if (now == set.Contains(name))
        {
            return;
        }

        if (now)
        {
            set.Add(name);
        }
        else
        {
            set.Remove(name);
        }

        _rows.Add(string.Create(CultureInfo.InvariantCulture, $"{frame}\t{timestamp}\t{(now ? on : off)}\t{name}\t{distance}"));
    }

    /// <summary>
    /// Writes the clock frequency then one row per change: frame, timestamp, event ("in_view", "out_of_view",
    /// "found", "lost", "jump" (the walker set down elsewhere), "in_range", "out_of_range" (the street's own tracker finding it), the target's name and the walker's distance to the mural in metres and the angle it is seen at in degrees (0 head-on); or "vision", the pipeline's milliseconds, the targets it found, and the timestamps when its frame was handed to the worker, begun and finished).
    /// </summary>
    public void Write(string file)
    {
        using var w = new StreamWriter(file);
        w.WriteLine(string.Create(CultureInfo.InvariantCulture, $"frequency\t{Stopwatch.Frequency}"));
        foreach (var row in _rows)
        {
            w.WriteLine(row);
        }
    }
}
