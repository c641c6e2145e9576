using System.Numerics;
using Stage.Core;

namespace Stage.Tweening;

internal static class TweenMath
{
    /// <summary>Exact at both ends, so a finished tween lands on its end value.</summary>
    public static float Lerp(float a, float b, float t) => (a * (1f - t)) + (b * t);

    public static Color Lerp(Color a, Color b, float t) =>
        new(Lerp(a.r, b.r, t), Lerp(a.g, b.g, t), Lerp(a.b, b.b, t), Lerp(a.a, b.a, t));

    /// <summary>The vector with one component replaced.</summary>
    public static Vector3 With(Vector3 v, int index, float value)
    {
        v[index] = value;
        return v;
    }

    /// <summary>
    /// Whichever of target, target + 360 and target - 360 lies nearest the start angle, so a turn never goes the
    /// long way round because of how the angles happen to be written.
    /// </summary>
    public static float NearestEquivalent(float start, float target)
    {
        var best = target;
        if (MathF.Abs(target + 360f - start) < MathF.Abs(best - start))
        {
            best = target + 360f;
        }

        if (MathF.Abs(target - 360f - start) < MathF.Abs(best - start))
        {
            best = target - 360f;
        }

        return best;
    }

    public static Vector3 NearestEquivalent(Vector3 start, Vector3 target) =>
        new(NearestEquivalent(start.X, target.X), NearestEquivalent(start.Y, target.Y), NearestEquivalent(start.Z, target.Z));
}
