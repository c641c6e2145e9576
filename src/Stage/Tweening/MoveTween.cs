/*
 * Blends a position from where the object stands when the delay ends, with Current hiding the
 * choice of world or local space from Begin and Apply.
 */
using System.Numerics;
using Stage.Core;

namespace Stage.Tweening;

/// <summary>World or local position, whole or one component; the other components are left as they are each step.</summary>
internal sealed class MoveTween : Tween
{
    private readonly Transform _transform;
    /// <summary>
    /// For a single-axis move only the component at _axis is read.
    /// </summary>
    private readonly Vector3 _to;
    private readonly bool _local;
    private readonly int _axis;
    private Vector3 _from;

    public MoveTween(Transform transform, Vector3 to, float seconds, bool local, TweenAxis? axis)
        : base(transform.SceneObject, seconds)
    {
        _transform = transform;
        _to = to;
        _local = local;
        // -1 means the whole vector; otherwise the cast needs TweenAxis to keep X, Y, Z as 0, 1, 2
        // to match the vector's indexer.
        _axis = axis is { } a ? (int)a : -1;
    }

    private Vector3 Current
    {
        get => _local ? _transform.LocalPosition : _transform.Position;
        set
        {
            if (_local)
            {
                _transform.LocalPosition = value;
            }
            else
            {
                _transform.Position = value;
            }
        }
    }

    private protected override void Begin() => _from = Current;

    private protected override void Apply(float eased)
    {
        if (_axis < 0)
        {
            Current = Vector3.Lerp(_from, _to, eased);
            return;
        }

        // Reading Current afresh lets tweens of different axes run together on one object.
        Current = TweenMath.With(Current, _axis, TweenMath.Lerp(_from[_axis], _to[_axis], eased));
    }
}
