using System.Numerics;
using Stage.Resources;

namespace Stage.Desktop.Drawing.Ui;

/// <summary>
/// Maps points of a rectangle's local space (y up, pivot origin) to the screen (pixels, top-left origin, y down)
/// through its four drawn corners, so rotation and scale come from the model as they are. UI transforms are affine,
/// so three corners fix the map.
/// </summary>
public readonly struct QuadMap
{
    private readonly Vector2 _origin;
    private readonly Vector2 _perX;
    private readonly Vector2 _perY;
    private readonly Rect _rect;

    /// <param name="rect">The rectangle in local space.</param>
    /// <param name="corners">Its screen corners: bottom-left, top-left, top-right, bottom-right.</param>
    public QuadMap(Rect rect, ReadOnlySpan<Vector2> corners)
    {
        _rect = rect;
        _origin = corners[0];
        _perX = rect.width != 0 ? (corners[3] - corners[0]) / rect.width : Vector2.Zero;
        _perY = rect.height != 0 ? (corners[1] - corners[0]) / rect.height : Vector2.Zero;
    }

    /// <summary>Screen pixels per local unit along the rectangle's x and y.</summary>
    public Vector2 Scale => new(_perX.Length(), _perY.Length());

    /// <summary>The rectangle's turn on the screen, in degrees clockwise (Raylib's sense).</summary>
    public float RotationDegrees => MathF.Atan2(_perX.Y, _perX.X) * (180f / MathF.PI);

    /// <summary>A local point on the screen.</summary>
    public Vector2 ToScreen(Vector2 local) =>
        _origin + (_perX * (local.X - _rect.x)) + (_perY * (local.Y - _rect.y));

    /// <summary>
    /// A point of the text box on the screen: <paramref name="fromTopLeft"/> is in screen pixels from the rectangle's
    /// top-left corner, along its x (right) and down its y.
    /// </summary>
    public Vector2 TextPoint(Vector2 fromTopLeft)
    {
        var s = Scale;
        var right = s.X > 0 ? _perX / s.X : Vector2.UnitX;
        var down = s.Y > 0 ? -_perY / s.Y : Vector2.UnitY;
        return ToScreen(new Vector2(_rect.x, _rect.yMax)) + (right * fromTopLeft.X) + (down * fromTopLeft.Y);
    }
}
