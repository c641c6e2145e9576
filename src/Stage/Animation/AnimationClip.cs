namespace Stage.Animation;

/// <summary>A named piece of motion: curves on the animated object and below it, and events at times.</summary>
public sealed class AnimationClip
{
    public AnimationClip(string name, IEnumerable<ClipCurve> curves, IEnumerable<AnimationEvent>? events = null, float? length = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(curves);
        Name = name;
        Curves = [.. curves];
        Events = [.. (events ?? []).OrderBy(e => e.Time)];
        Length = length ?? Math.Max(Curves.Count > 0 ? Curves.Max(c => c.Curve.Duration) : 0f, Events.Count > 0 ? Events[^1].Time : 0f);
    }

    public string Name { get; }

    /// <summary>Seconds from the start to the end.</summary>
    public float Length { get; }

    /// <summary>Frames per second the clip was made at; sampling is continuous, so this only informs.</summary>
    public float FrameRate { get; init; } = 60f;

    /// <summary>The clip's own setting, used when the component's wrap mode is Default.</summary>
    public WrapMode WrapMode { get; init; }

    public IReadOnlyList<ClipCurve> Curves { get; }

    /// <summary>In time order.</summary>
    public IReadOnlyList<AnimationEvent> Events { get; }

    public override string ToString() => Name;
}
