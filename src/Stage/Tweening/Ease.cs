/*
 * Maps a tween's linear progress to eased progress and turns ease names into EaseType values.
 * Tween.Advance passes elapsed time over duration to Evaluate, which answers both ends itself and
 * runs a formula only strictly between them. The result becomes the blend weight in the tween's
 * Apply, so a value below 0 or above 1 carries the tweened value past its start or end. The curves
 * keep no state, so the same input gives the same result.
 */
namespace Stage.Tweening;

/// <summary>
/// Ease curves over progress 0 to 1. Every curve starts at 0 and ends at 1; Back and Elastic overshoot on the way,
/// Bounce stays within 0 to 1.
/// </summary>
public static class Ease
{
    /// <summary>
    /// Makes EaseInBack dip to about -0.1 near t = 0.42, and EaseOutBack peak at about 1.1 near t =
    /// 0.58.
    /// </summary>
    private const float BackOvershoot = 1.70158f;
    /// <summary>
    /// InOutBack halves each half of its curve; the larger constant makes up for that, so it still
    /// overshoots by about 0.1.
    /// </summary>
    private const float BackInOut = BackOvershoot * 1.525f;
    /// <summary>
    /// Radians per unit of 10t, so one wobble takes 3 units, or 0.3 of the progress.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    /// <summary>
    /// Radians per unit of 20t, so one wobble takes 4.5 units, or 0.225 of the progress.
    /// </summary>
    private const float ElasticInOutPeriod = 2f * MathF.PI / 4.5f;

    /// <summary>
    /// Built from the enum's own names, so a new member can be parsed at once, but Evaluate treats
    /// it as linear until it gets an arm there. Names differing only in case would collide and make
    /// ToDictionary throw.
    /// </summary>
    private static readonly Dictionary<string, EaseType> ByName = Enum.GetValues<EaseType>()
        .ToDictionary(e => e.ToString(), StringComparer.OrdinalIgnoreCase);

    /// <summary>Reads an ease name such as "linear" or "easeInOutSine", in any case; false for an unknown name.</summary>
    public static bool TryParse(string? name, out EaseType type)
    {
        // Covers a null name. A failed lookup overwrites it with the enum's zero value, which is
        // also Linear as long as that member stays first.
        type = EaseType.Linear;
        return name is not null && ByName.TryGetValue(name.Trim(), out type);
    }

    /// <summary>The eased progress at <paramref name="t"/>, which is clamped to 0..1.</summary>
    public static float Evaluate(EaseType type, float t)
    {
        // The ends are exact so a finished tween lands on its end value whatever float rounding the curve has.
        if (float.IsNaN(t) || t <= 0f)
        {
            // NaN fails both range comparisons, so without its own test it would reach the curves
            // and spread into the tweened value.
            return 0f;
        }

        if (t >= 1f)
        {
            // Some formulas only come close here: EaseOutExpo would give 1 - 2^-10, about 0.999.
            return 1f;
        }

        // Linear has no arm of its own and takes the default one, as does a value outside the
        // enum.
        return type switch
        {
            EaseType.EaseInQuad => t * t,
            EaseType.EaseOutQuad => 1f - ((1f - t) * (1f - t)),
            EaseType.EaseInOutQuad => InOut(t, 2),
            EaseType.EaseInCubic => t * t * t,
            EaseType.EaseOutCubic => 1f - Pow(1f - t, 3),
            EaseType.EaseInOutCubic => InOut(t, 3),
            EaseType.EaseInQuart => Pow(t, 4),
            EaseType.EaseOutQuart => 1f - Pow(1f - t, 4),
            EaseType.EaseInOutQuart => InOut(t, 4),
            EaseType.EaseInQuint => Pow(t, 5),
            EaseType.EaseOutQuint => 1f - Pow(1f - t, 5),
            EaseType.EaseInOutQuint => InOut(t, 5),
            EaseType.EaseInSine => 1f - MathF.Cos(t * MathF.PI / 2f),
            EaseType.EaseOutSine => MathF.Sin(t * MathF.PI / 2f),
            EaseType.EaseInOutSine => (1f - MathF.Cos(MathF.PI * t)) / 2f,
            EaseType.EaseInExpo => MathF.Pow(2f, (10f * t) - 10f),
            EaseType.EaseOutExpo => 1f - MathF.Pow(2f, -10f * t),
            EaseType.EaseInOutExpo => InOutExpo(t),
            EaseType.EaseInCirc => 1f - MathF.Sqrt(1f - (t * t)),
            EaseType.EaseOutCirc => MathF.Sqrt(1f - ((t - 1f) * (t - 1f))),
            EaseType.EaseInOutCirc => InOutCirc(t),
            EaseType.EaseInBack => ((BackOvershoot + 1f) * t * t * t) - (BackOvershoot * t * t),
            EaseType.EaseOutBack => OutBack(t),
            EaseType.EaseInOutBack => InOutBack(t),
            EaseType.EaseInElastic => InElastic(t),
            EaseType.EaseOutElastic => OutElastic(t),
            EaseType.EaseInOutElastic => InOutElastic(t),
            EaseType.EaseInBounce => 1f - OutBounce(1f - t),
            EaseType.EaseOutBounce => OutBounce(t),
            EaseType.EaseInOutBounce => t < 0.5f ? (1f - OutBounce(1f - (2f * t))) / 2f : (1f + OutBounce((2f * t) - 1f)) / 2f,
            EaseType.Spring => Spring(t),
            _ => t,
        };
    }

    /// <summary>
    /// Multiplies n times, and gives 1 when n is 0. InOut(0.25, 3), for example, is Pow(2, 2) *
    /// Pow(0.25, 3) = 4 * 0.015625 = 0.0625.
    /// </summary>
    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++)
        {
            r *= x;
        }

        return r;
    }

    // The power curves' in-out form: accelerate over the first half, mirror over the second.
    private static float InOut(float t, int power) =>
        t < 0.5f ? Pow(2f, power - 1) * Pow(t, power) : 1f - (Pow(2f - (2f * t), power) / 2f);

    private static float InOutExpo(float t) => t < 0.5f
        ? MathF.Pow(2f, (20f * t) - 10f) / 2f
        : (2f - MathF.Pow(2f, 10f - (20f * t))) / 2f;

    /// <summary>
    /// The halves meet at 0.5, and the split keeps both square roots off negative numbers: 2t stays
    /// below 1 in the first, and 2t - 2 within -1 to 0 in the second.
    /// </summary>
    private static float InOutCirc(float t) => t < 0.5f
        ? (1f - MathF.Sqrt(1f - (4f * t * t))) / 2f
        : (MathF.Sqrt(1f - (((2f * t) - 2f) * ((2f * t) - 2f))) + 1f) / 2f;

    private static float OutBack(float t)
    {
        // Runs from -1 to 0, which makes this EaseInBack turned end for end: 1 - EaseInBack(1 -
        // t).
        var u = t - 1f;
        return 1f + ((BackOvershoot + 1f) * u * u * u) + (BackOvershoot * u * u);
    }

    private static float InOutBack(float t)
    {
        if (t < 0.5f)
        {
            var a = 2f * t;
            return a * a * (((BackInOut + 1f) * a) - BackInOut) / 2f;
        }

        // Runs from -1 to 0 over the second half; at -1 the result is 0.5, where the first half
        // ends.
        var b = (2f * t) - 2f;
        return ((b * b * (((BackInOut + 1f) * b) + BackInOut)) + 2f) / 2f;
    }

    private static float InElastic(float t) =>
        -MathF.Pow(2f, (10f * t) - 10f) * MathF.Sin(((10f * t) - 10.75f) * ElasticPeriod);

    /// <summary>
    /// The 0.75 shift puts the sine at -1 when t is 0, so the curve leaves from 0.
    /// </summary>
    private static float OutElastic(float t) =>
        (MathF.Pow(2f, -10f * t) * MathF.Sin(((10f * t) - 0.75f) * ElasticPeriod)) + 1f;

    /// <summary>
    /// At t = 0.5 the sine is -1 in both branches and each gives 0.5, so they join without a jump.
    /// </summary>
    private static float InOutElastic(float t) => t < 0.5f
        ? -(MathF.Pow(2f, (20f * t) - 10f) * MathF.Sin(((20f * t) - 11.125f) * ElasticInOutPeriod)) / 2f
        : (MathF.Pow(2f, 10f - (20f * t)) * MathF.Sin(((20f * t) - 11.125f) * ElasticInOutPeriod) / 2f) + 1f;

    /// <summary>
    /// Four parabolas that touch 1 where they meet, because n equals d squared. The tests must stay
    /// in ascending order, since each relies on the earlier ones having failed.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            // Centres the arc on its low point, 0.75. For t = 0.5 this leaves about -0.045, and
            // the result is about 0.766.
            t -= 1.5f / d;
            return (n * t * t) + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return (n * t * t) + 0.9375f;
        }

        t -= 2.625f / d;
        return (n * t * t) + 0.984375f;
    }

    // A damped wobble that settles on 1.
    private static float Spring(float t) =>
        ((MathF.Sin(t * MathF.PI * (0.2f + (2.5f * t * t * t))) * MathF.Pow(1f - t, 2.2f)) + t) * (1f + (1.2f * (1f - t)));
}
