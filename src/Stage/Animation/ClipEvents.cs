using System.Collections.Concurrent;
using System.Reflection;
using Stage.Core;

namespace Stage.Animation;

/// <summary>
/// Finds the events a stretch of play passed over and calls them on the animated object's behaviours. Times are
/// unwrapped (a loop's second pass runs from length to twice the length), so each pass fires an event once.
/// </summary>
internal sealed class ClipEvents
{
    private const int MaxPassesPerFrame = 64;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    private readonly List<(double Time, AnimationEvent Event)> _due = new();

    /// <summary>
    /// Fires the events between <paramref name="from"/> and <paramref name="to"/> in the order played; the start
    /// itself counts only when <paramref name="includeStart"/> (the first frame of a play).
    /// </summary>
    public void Fire(Behaviour owner, AnimationClip clip, WrapMode mode, double from, double to, bool includeStart, HashSet<string> warned)
    {
        var events = clip.Events;
        if (events.Count == 0 || (from == to && !includeStart))
        {
            return;
        }

        double length = clip.Length;
        var forward = to >= from;
        var lo = Math.Min(from, to);
        var hi = Math.Max(from, to);
        _due.Clear();
        foreach (var e in events)
        {
            switch (mode)
            {
                case WrapMode.Loop when length > 0:
                    AddRepeats(e, e.Time, length, lo, hi);
                    break;
                case WrapMode.PingPong when length > 0:
                    AddRepeats(e, e.Time, 2 * length, lo, hi);
                    if (e.Time > 0 && e.Time < length)
                    {
                        AddRepeats(e, (2 * length) - e.Time, 2 * length, lo, hi);
                    }

                    break;
                default:
                    _due.Add((e.Time, e));
                    break;
            }
        }

        // The start counts only for an event of the pass being started, not the end of the pass before it.
        var startLocal = double.NaN;
        if (includeStart)
        {
            var period = mode == WrapMode.PingPong ? 2 * length : length;
            startLocal = mode is WrapMode.Loop or WrapMode.PingPong && length > 0
                ? forward ? from - (Math.Floor(from / period) * period) : from - ((Math.Ceiling(from / period) - 1) * period)
                : from;
        }

        for (var i = _due.Count - 1; i >= 0; i--)
        {
            var (t, e) = _due[i];
            var passed = t == from
                ? includeStart && (mode != WrapMode.PingPong ? e.Time == startLocal : t - (Math.Floor(t / (2 * length)) * 2 * length) == startLocal)
                : forward ? t > from && t <= to : t < from && t >= to;
            if (!passed)
            {
                _due.RemoveAt(i);
            }
        }

        if (_due.Count == 0)
        {
            return;
        }

        // A static comparison: a lambda capturing the direction would allocate on every call, events or not.
        _due.Sort(static (a, b) => a.Time.CompareTo(b.Time));
        if (!forward)
        {
            _due.Reverse();
        }

        foreach (var (_, e) in _due.ToArray())
        {
            Send(owner, clip, e, warned);
        }
    }

    private static MethodInfo? Find(Type type, string name) =>
        Methods.GetOrAdd((type, name), key =>
        {
            foreach (var m in key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (m.Name != key.Item2 || m.IsGenericMethodDefinition)
                {
                    continue;
                }

                var ps = m.GetParameters();
                if (ps.Length == 0 || (ps.Length == 1 && Argument(ps[0].ParameterType, null) is not null))
                {
                    return m;
                }
            }

            return null;
        });

    private static object? Argument(Type type, AnimationEvent? e) =>
        type == typeof(string) ? e?.StringParameter ?? "" :
        type == typeof(float) ? e?.FloatParameter ?? 0f :
        type == typeof(int) ? e?.IntParameter ?? 0 :
        type == typeof(AnimationEvent) ? e ?? new AnimationEvent(0, "") : null;

    private static void Send(Behaviour owner, AnimationClip clip, AnimationEvent e, HashSet<string> warned)
    {
        if (!owner.IsAlive || !owner.HasSceneObject)
        {
            return;
        }

        var received = false;
        var components = owner.SceneObject.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour b || !b.IsAlive || Find(b.GetType(), e.FunctionName) is not { } m)
            {
                continue;
            }

            received = true;
            var ps = m.GetParameters();
            try
            {
                m.Invoke(b, ps.Length == 0 ? null : [Argument(ps[0].ParameterType, e)]);
            }
            catch (Exception ex)
            {
                owner.Engine.ReportException(b, e.FunctionName, ex);
            }
        }

        if (!received && warned.Add(e.FunctionName))
        {
            owner.Engine.Log.Warning($"Animation event '{e.FunctionName}' of clip '{clip.Name}' on '{owner.Name}' has no receiver.");
        }
    }

    private void AddRepeats(AnimationEvent e, double first, double period, double lo, double hi)
    {
        var k0 = Math.Floor((lo - first) / period);
        var k1 = Math.Min(Math.Ceiling((hi - first) / period), k0 + MaxPassesPerFrame);
        for (var k = k0; k <= k1; k++)
        {
            _due.Add((first + (k * period), e));
        }
    }
}
