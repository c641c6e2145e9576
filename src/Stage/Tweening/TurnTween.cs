using System.Numerics;
using Stage.Core;

namespace Stage.Tweening;

/// <summary>
/// Turns by an angle about a world axis or one of the object's own axes, through the object's own position: each
/// step applies the rotation from the start turned by the eased angle so far, so repeats loop back cleanly.
/// </summary>
internal sealed class TurnTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _axis;
    private readonly float _degrees;
    private readonly bool _local;
    private Quaternion _from;

    public TurnTween(Transform transform, Vector3 axis, float degrees, float seconds, bool local)
        : base(transform.SceneObject, seconds)
    {
        _transform = transform;
        _axis = axis.LengthSquared() > 1e-12f ? Vector3.Normalize(axis) : Vector3.Zero;
        _degrees = degrees;
        _local = local;
    }

    private protected override void Begin() => _from = _transform.Rotation;

    private protected override void Apply(float eased)
    {
        if (_axis == Vector3.Zero)
        {
            return;
        }

        var turn = Quaternion.CreateFromAxisAngle(_axis, _degrees * eased * MathF.PI / 180f);

        // Only the rotation is written: the position stays where it is (and a move running beside it keeps working).
        _transform.Rotation = _local ? _from * turn : turn * _from;
    }
}
