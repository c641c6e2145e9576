namespace Stage.Routines;

/// <summary>Resume on the first frame the condition holds (checked once per frame, after the every-frame step).</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
