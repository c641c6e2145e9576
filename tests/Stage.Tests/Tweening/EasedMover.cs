using Stage.Tweening;

namespace Stage.Tests.Tweening;

/// <summary>Starts one move with the ease its scene gives it.</summary>
public class EasedMover : Behaviour
{
    public EaseType ease;
    public Vector3 to;
    public float seconds;

    protected internal override void Start() => Engine.Tweens.MoveTo(SceneObject, to, seconds).SetEase(ease);
}
