namespace Stage.Animation;

/// <summary>
/// A call, at a time of a clip, of a method by name on the animated object's behaviours. The method takes nothing,
/// or one string, float, int or <see cref="AnimationEvent"/>, and gets the matching argument.
/// </summary>
public sealed record AnimationEvent(float Time, string FunctionName)
{
    public string StringParameter { get; init; } = "";

    public float FloatParameter { get; init; }

    public int IntParameter { get; init; }
}
