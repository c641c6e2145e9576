using Stage.Core;

namespace Stage.Tweening;

/// <summary>One world Euler angle to a target; the other two world angles are read afresh and kept at each step.</summary>
internal sealed class AngleTween : Tween
{
    private readonly Transform _transform;
    private readonly int _axis;
    private readonly float _target;
    private float _from;
    private float _to;

    public AngleTween(Transform transform, TweenAxis axis, float degrees, float seconds)
        : base(transform.SceneObject, seconds)
    {
        _transform = transform;
        _axis = (int)axis;
        _target = degrees;
    }

    private protected override void Begin()
    {
        _from = _transform.EulerAngles[_axis];
        _to = TweenMath.NearestEquivalent(_from, _target);
    }

    private protected override void Apply(float eased) =>
        _transform.EulerAngles = TweenMath.With(_transform.EulerAngles, _axis, TweenMath.Lerp(_from, _to, eased));
}
