/*
 * Keeps a list of timed calls, each a method found by reflection on a behaviour, and makes the due
 * ones when Run is called. Schedule adds entries, Cancel and IsPending match them by host and
 * optional name, and Run removes or re-times them. The called methods may themselves schedule or
 * cancel while Run is under way.
 */
using System.Reflection;
using Stage.Core;

namespace Stage.Routines;

/// <summary>
/// Delayed calls of a behaviour's method by name, in scaled time. A call is dropped when its behaviour is
/// destroyed; it still runs while the behaviour is disabled or its object inactive.
/// </summary>
public sealed class InvokeScheduler
{
    private const double Epsilon = 1e-7;

    private readonly Engine _engine;
    private readonly List<Entry> _entries = new();

    internal InvokeScheduler(Engine engine) => _engine = engine;

    internal void Schedule(Behaviour host, string methodName, float delay, float repeat)
    {
        var m = host.GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m is null)
        {
            _engine.Log.Error($"Trying to Invoke method: {host.GetType().Name}.{methodName} couldn't be called.");
            return;
        }

        // A negative delay counts as zero, and the stored frame number keeps even a zero delay
        // from running in the frame it was asked for.
        _entries.Add(new Entry(host, methodName, m, _engine.Time.Time + Math.Max(0f, delay), repeat, _engine.Time.FrameCount));
    }

    internal void Cancel(Behaviour host, string? methodName) =>
        _entries.RemoveAll(e => e.Host == host && (methodName is null || e.Name == methodName));

    internal bool IsPending(Behaviour host, string? methodName) =>
        _entries.Exists(e => e.Host == host && (methodName is null || e.Name == methodName));

    internal void Run()
    {
        var t = _engine.Time;
        // Walks a copy because called methods may change the list; the Contains test below then
        // skips an entry cancelled earlier in this pass.
        foreach (var e in _entries.ToArray())
        {
            if (e.Frame >= t.FrameCount || t.Time < e.Due - Epsilon || !_entries.Contains(e))
            {
                continue;
            }

            if (e.Host.IsDestroyed)
            {
                _entries.Remove(e);
                continue;
            }

            if (e.Repeat > 0f)
            {
                // Steps from the old due time, so lateness does not add up: due 1.0 with repeat
                // 0.5, run at 2.2, becomes 1.5 and is called again on the next pass.
                e.Due += e.Repeat;
            }
            else
            {
                _entries.Remove(e);
            }

            try
            {
                e.Method.Invoke(e.Host, null);
            }
            catch (Exception ex)
            {
                _engine.ReportException(e.Host, e.Name, ex);
            }
        }
    }

    private sealed class Entry(Behaviour host, string name, MethodInfo method, double due, float repeat, int frame)
    {
        public Behaviour Host { get; } = host;

        public string Name { get; } = name;

        public MethodInfo Method { get; } = method;

        public double Due { get; set; } = due;

        public float Repeat { get; } = repeat;

        public int Frame { get; } = frame;
    }
}
