/*
 * Blends three Euler angles from those read when the delay ends, choosing the end angles only then
 * because they depend on the start.
 */
using System.Numerics;
using Stage.Core;

namespace Stage.Tweening;

/// <summary>World or local Euler angles to a target, each angle by the nearest-equivalent rule.</summary>
internal sealed class RotateTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _target;
    private readonly bool _local;
    private Vector3 _from;
    private Vector3 _to;

    public RotateTween(Transform transform, Vector3 eulerDegrees, float seconds, bool local)
        : base(transform.SceneObject, seconds)
    {
        _transform = transform;
        _target = eulerDegrees;
        _local = local;
    }

    private protected override void Begin()
    {
        _from = _local ? _transform.LocalEulerAngles : _transform.EulerAngles;
        // From 350 to a target of 10 this gives 370, a turn of 20 degrees forward instead of 340
        // back.
        _to = TweenMath.NearestEquivalent(_from, _target);
    }

    private protected override void Apply(float eased)
    {
        // Uses the stored start, so angles read back mid-turn have no influence.
        var angles = Vector3.Lerp(_from, _to, eased);
        if (_local)
        {
            _transform.LocalEulerAngles = angles;
        }
        else
        {
            _transform.EulerAngles = angles;
        }
    }
}
