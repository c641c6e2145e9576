using Stage.Core;

namespace Stage.Tweening;

/// <summary>A plain number from one value to another, handed to a callback each step.</summary>
internal sealed class ValueTween : Tween
{
    private readonly float _from;
    private readonly float _to;
    private readonly Action<float> _onUpdate;

    public ValueTween(SceneObject? owner, float from, float to, float seconds, Action<float> onUpdate)
        : base(owner, seconds)
    {
        _from = from;
        _to = to;
        _onUpdate = onUpdate;
    }

    private protected override void Begin()
    {
    }

    private protected override void Apply(float eased) => _onUpdate(TweenMath.Lerp(_from, _to, eased));
}
