/*
 * Compares vectors by distance and angles around the circle, within a tolerance, because rotations
 * and frame steps carry float error. Angles passes each component to Angle.
 */
namespace Stage.Tests.Tweening;

internal static class Near
{
    /// <summary>
    /// The tolerance limits the straight-line distance, not each component by itself.
    /// </summary>
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Angles compared on the circle, so 359.9 and 0 are close.</summary>
    public static void Angle(float expected, float actual, float tolerance = 0.05f) =>
        Assert.True(MathF.Abs(Euler.DeltaAngle(expected, actual)) <= tolerance, $"expected {expected} degrees, got {actual}");

    public static void Angles(Vector3 expected, Vector3 actual, float tolerance = 0.05f)
    {
        Angle(expected.X, actual.X, tolerance);
        Angle(expected.Y, actual.Y, tolerance);
        Angle(expected.Z, actual.Z, tolerance);
    }
}
