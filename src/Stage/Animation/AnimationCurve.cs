/*
 * Sorts keys by time and gives the value at any time by blending the two keys around it. The
 * constructor does the sorting and computes the slopes once; Evaluate only reads both arrays, and
 * its search depends on the sorted order.
 */
namespace Stage.Animation;

/// <summary>A value over time through keys; before the first key it holds the first value, after the last the last.</summary>
public sealed class AnimationCurve
{
    private readonly Keyframe[] _keys;
    private readonly float[] _tangents;

    public AnimationCurve(IEnumerable<Keyframe> keys, CurveInterpolation interpolation = CurveInterpolation.Linear)
    {
        ArgumentNullException.ThrowIfNull(keys);
        _keys = keys.OrderBy(k => k.Time).ToArray();
        Interpolation = interpolation;
        _tangents = new float[_keys.Length];
        // Each inner key's slope runs between its two neighbours: keys (0, 0), (1, 10), (2, 40)
        // give 40 / 2 = 20 at the middle. The end keys keep slope 0, so a smooth curve starts and
        // finishes flat.
        for (var i = 1; i < _keys.Length - 1; i++)
        {
            var span = _keys[i + 1].Time - _keys[i - 1].Time;
            _tangents[i] = span > 0f ? (_keys[i + 1].Value - _keys[i - 1].Value) / span : 0f;
        }
    }

    public IReadOnlyList<Keyframe> Keys => _keys;

    public CurveInterpolation Interpolation { get; }

    /// <summary>The time of the last key, 0 without keys.</summary>
    public float Duration => _keys.Length > 0 ? _keys[^1].Time : 0f;

    public float Evaluate(float time)
    {
        var keys = _keys;
        if (keys.Length == 0)
        {
            return 0f;
        }

        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (time >= keys[^1].Time)
        {
            return keys[^1].Value;
        }

        // The last key at or before the time.
        int lo = 0, hi = keys.Length - 1;
        // Throughout the search keys[lo].Time <= time < keys[hi].Time holds; the early returns
        // above establish it.
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        var a = keys[lo];
        var b = keys[hi];
        var dt = b.Time - a.Time;
        if (Interpolation == CurveInterpolation.Constant || dt <= 0f)
        {
            return a.Value;
        }

        var s = (time - a.Time) / dt;
        if (Interpolation == CurveInterpolation.Linear)
        {
            return a.Value + ((b.Value - a.Value) * s);
        }

        // Cubic Hermite blend. Slopes are per second, so dt scales them to the span; halfway, the
        // values weigh 0.5 each and the slopes 0.125 and -0.125.
        var s2 = s * s;
        var s3 = s2 * s;
        return (((2 * s3) - (3 * s2) + 1) * a.Value) + ((s3 - (2 * s2) + s) * dt * _tangents[lo]) +
               (((-2 * s3) + (3 * s2)) * b.Value) + ((s3 - s2) * dt * _tangents[hi]);
    }
}
