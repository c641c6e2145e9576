namespace Stage.Yaml;

/// <summary>
/// How much of a template built over several frames is made in one frame: at most <see cref="PartsPerFrame"/> parts
/// (an object made, or one component's fields set, count one each), and, when <see cref="TimePerStep"/> is set, no
/// more once that much time has gone in a step. Without a time the frames a build takes depend only on the template,
/// as headless runs need.
/// </summary>
public sealed record TemplateBudget
{
    public static readonly TemplateBudget Default = new();

    public int PartsPerFrame { get; init; } = 256;

    public TimeSpan? TimePerStep { get; init; }
}
