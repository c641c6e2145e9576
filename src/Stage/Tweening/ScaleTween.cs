using System.Numerics;
using Stage.Core;

namespace Stage.Tweening;

/// <summary>Local scale, whole or one component. A UI rectangle's scale is its object's local scale, so this serves both.</summary>
internal sealed class ScaleTween : Tween
{
    private readonly Transform _transform;
    private readonly Vector3 _to;
    private readonly int _axis;
    private Vector3 _from;

    public ScaleTween(Transform transform, Vector3 to, float seconds, TweenAxis? axis)
        : base(transform.SceneObject, seconds)
    {
        _transform = transform;
        _to = to;
        _axis = axis is { } a ? (int)a : -1;
    }

    private protected override void Begin() => _from = _transform.LocalScale;

    private protected override void Apply(float eased)
    {
        _transform.LocalScale = _axis < 0
            ? Vector3.Lerp(_from, _to, eased)
            : TweenMath.With(_transform.LocalScale, _axis, TweenMath.Lerp(_from[_axis], _to[_axis], eased));
    }
}
