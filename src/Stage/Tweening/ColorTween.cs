/*
 * Fades a material colour property by blending all four channels from the colour read when the
 * delay ends; Apply writes the whole colour, so changes made elsewhere during the tween are
 * overwritten.
 */
using Stage.Core;
using Stage.Render;

namespace Stage.Tweening;

/// <summary>A colour property of a material, to a colour; channels stay within 0 to 1 when an ease overshoots.</summary>
internal sealed class ColorTween : Tween
{
    private readonly Material? _material;
    private readonly string _property;
    private readonly Color _to;
    private Color _from;

    public ColorTween(SceneObject? owner, Material? material, string property, Color to, float seconds)
        : base(owner, seconds)
    {
        _material = material;
        _property = property;
        _to = to;
    }

    private protected override void Begin() => _from = _material?.GetColor(_property) ?? default;

    private protected override void Apply(float eased)
    {
        // The eased value can leave 0 to 1: from 0 to 1 at 1.1, a channel comes out as 1.1 and is
        // written as 1.
        var c = TweenMath.Lerp(_from, _to, eased);
        _material?.SetColor(_property, new Color(Clamp01(c.r), Clamp01(c.g), Clamp01(c.b), Clamp01(c.a)));
    }

    private static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
}
