using System.Numerics;
using Stage.UI;

namespace Stage.Desktop.Drawing.Ui;

/// <summary>
/// The shown part of a filled image as a polygon in the image's unit square ((0, 0) bottom-left, (1, 1) top-right).
/// A radial fill sweeps clockwise from the top centre; its outline follows the square's edges exactly, with a
/// point at every corner the sweep passes.
/// </summary>
public static class FillGeometry
{
    /// <summary>The polygon's points in order; for a radial fill the first is the centre (a triangle fan).</summary>
    public static List<Vector2> Polygon(FillMethod method, float amount)
    {
        var t = Math.Clamp(amount, 0f, 1f);
        return method switch
        {
            FillMethod.Vertical => [new(0, 0), new(0, t), new(1, t), new(1, 0)],
            FillMethod.Radial360 => Radial(t),
            _ => [new(0, 0), new(0, 1), new(t, 1), new(t, 0)],
        };
    }

    private static List<Vector2> Radial(float amount)
    {
        var points = new List<Vector2> { new(0.5f, 0.5f) };
        if (amount <= 0f)
        {
            return points;
        }

        var end = amount * 2f * MathF.PI;
        points.Add(OnEdge(0f));

        // The corners clockwise from the top: top-right, bottom-right, bottom-left, top-left.
        foreach (var corner in (ReadOnlySpan<float>)[MathF.PI / 4f, 3f * MathF.PI / 4f, 5f * MathF.PI / 4f, 7f * MathF.PI / 4f])
        {
            if (corner < end)
            {
                points.Add(OnEdge(corner));
            }
        }

        points.Add(OnEdge(end));
        return points;
    }

    // Where a ray from the centre, turned clockwise from straight up by the angle, leaves the square.
    private static Vector2 OnEdge(float angle)
    {
        var d = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        var t = 0.5f / Math.Max(Math.Abs(d.X), Math.Abs(d.Y));
        return new Vector2(0.5f, 0.5f) + (d * t);
    }
}
