namespace Stage.Animation;

/// <summary>A state of a controller layer: a clip played at a speed, looping or holding its last frame.</summary>
public sealed record AnimatorState(string Name, AnimationClip? Clip, IReadOnlyList<AnimatorTransition> Transitions)
{
    /// <summary>The clip's resource path as the file gave it ("" for none).</summary>
    public string ClipPath { get; init; } = "";

    public float Speed { get; init; } = 1f;

    public bool Loop { get; init; }

    /// <summary>The clip's length; a state without a clip counts one second, so exit times still pass.</summary>
    public float Length => Clip is { Length: > 0f } c ? c.Length : 1f;
}
