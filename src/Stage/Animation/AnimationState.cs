namespace Stage.Animation;

/// <summary>The play state of one clip of an <see cref="Animation"/> component.</summary>
public sealed class AnimationState
{
    internal AnimationState(string name, AnimationClip clip, ClipBinding binding)
    {
        Name = name;
        Clip = clip;
        Binding = binding;
        WrapMode = clip.WrapMode;
    }

    public string Name { get; }

    public AnimationClip Clip { get; }

    /// <summary>Seconds from the clip's start; a loop keeps counting past the length.</summary>
    public float Time { get; set; }

    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    public float Length => Clip.Length;

    /// <summary>1 plays forwards at normal rate; a negative speed plays backwards (from the end, once time is set to the length).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>This clip's setting, used when the component's wrap mode is Default; the clip's own at first.</summary>
    public WrapMode WrapMode { get; set; }

    /// <summary>True while the clip plays.</summary>
    public bool Enabled { get; set; }

    /// <summary>Kept for callers; clips that play together are not blended, the later one wins.</summary>
    public float Weight { get; set; }

    /// <summary>Playing a clip stops the others of its layer.</summary>
    public int Layer { get; set; }

    internal ClipBinding Binding { get; }

    /// <summary>True until the first frame of a play has run, so an event at the start time fires too.</summary>
    internal bool Fresh { get; set; }

    public override string ToString() => Name;
}
