namespace Stage.Animation;

/// <summary>One condition of a transition on a parameter; the threshold is for the number modes.</summary>
public sealed record AnimatorCondition(string Parameter, AnimatorConditionMode Mode, float Threshold = 0f);
