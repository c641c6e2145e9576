namespace Stage.Animation;

/// <summary>One key of a curve: a value at a time in seconds from the clip's start.</summary>
public readonly record struct Keyframe(float Time, float Value);
