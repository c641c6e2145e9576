using Stage.Core;
using Stage.Render;

namespace Stage.Tweening;

/// <summary>The alpha of a material colour; red, green and blue are read afresh and kept at each step.</summary>
internal sealed class AlphaTween : Tween
{
    private readonly Material? _material;
    private readonly string _property;
    private readonly float _to;
    private float _from;

    public AlphaTween(SceneObject? owner, Material? material, string property, float to, float seconds)
        : base(owner, seconds)
    {
        _material = material;
        _property = property;
        _to = to;
    }

    private protected override void Begin() => _from = _material?.GetColor(_property).a ?? 0f;

    private protected override void Apply(float eased)
    {
        if (_material is null)
        {
            return;
        }

        var c = _material.GetColor(_property);
        _material.SetColor(_property, c with { a = Math.Clamp(TweenMath.Lerp(_from, _to, eased), 0f, 1f) });
    }
}
