namespace Stage.Animation;

/// <summary>The state machines and parameters an <see cref="Animator"/> runs; shared data, never changed by play.</summary>
public sealed record AnimatorController(string Name, IReadOnlyList<AnimatorParameter> Parameters, IReadOnlyList<AnimatorControllerLayer> Layers)
{
    public override string ToString() => Name;
}
