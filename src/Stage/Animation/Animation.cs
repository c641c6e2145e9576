using Stage.Core;

namespace Stage.Animation;

/// <summary>
/// Legacy animation: named clips played on this object by name. Each frame, after the time advances (scaled time),
/// the playing clips are sampled and the events passed over are called. The component's <see cref="WrapMode"/>
/// applies to every clip unless it is Default; then each clip's state's own setting does. A missing clip name is
/// never an error: the indexer gives null, <see cref="Play(string)"/> gives false.
/// </summary>
public sealed class Animation : Behaviour
{
    private readonly List<AnimationState> _states = new();
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);
    private Animations? _system;
    private bool _statesBuilt;

    /// <summary>The clip played automatically; added to the clips if it is not among them.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>The clips this component holds, by their names.</summary>
    public List<AnimationClip> Clips { get; set; } = new();

    public bool PlayAutomatically { get; set; } = true;

    public WrapMode WrapMode { get; set; }

    /// <summary>True while any clip plays.</summary>
    public bool isPlaying
    {
        get
        {
            EnsureStates();
            return _states.Exists(s => s.Enabled);
        }
    }

    public IReadOnlyList<AnimationState> States
    {
        get
        {
            EnsureStates();
            return _states;
        }
    }

    /// <summary>The state of the clip with that name, or null.</summary>
    public AnimationState? this[string name]
    {
        get
        {
            EnsureStates();
            foreach (var s in _states)
            {
                if (s.Name == name)
                {
                    return s;
                }
            }

            return null;
        }
    }

    /// <summary>Adds a clip under a name (its own by default); a clip already held under that name is replaced.</summary>
    public void AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        EnsureStates();
        name ??= clip.Name;
        _states.RemoveAll(s => s.Name == name);
        _states.Add(new AnimationState(name, clip, new ClipBinding(clip, Transform)));
        if (!Clips.Contains(clip))
        {
            Clips.Add(clip);
        }
    }

    public void RemoveClip(string name)
    {
        EnsureStates();
        _states.RemoveAll(s => s.Name == name);
    }

    /// <summary>Plays the default clip; false when there is none.</summary>
    public bool Play() => Clip is not null && Play(Clip.Name);

    /// <summary>Plays the clip from where its time stands and stops the other clips of its layer; false for a missing name.</summary>
    public bool Play(string name)
    {
        if (this[name] is not { } state)
        {
            return false;
        }

        foreach (var s in _states)
        {
            if (s != state && s.Layer == state.Layer && s.Enabled)
            {
                StopState(s);
            }
        }

        if (!state.Enabled)
        {
            state.Enabled = true;
            state.Fresh = true;
        }

        state.Weight = 1f;
        return true;
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        EnsureStates();
        foreach (var s in _states)
        {
            StopState(s);
        }
    }

    public void Stop(string name)
    {
        if (this[name] is { } s)
        {
            StopState(s);
        }
    }

    /// <summary>Sets the clip's time back to its start; a playing clip goes on playing.</summary>
    public void Rewind(string name)
    {
        if (this[name] is { } s)
        {
            s.Time = 0f;
            s.Fresh = s.Enabled;
        }
    }

    public void Rewind()
    {
        EnsureStates();
        foreach (var s in _states)
        {
            Rewind(s.Name);
        }
    }

    public bool IsPlaying(string name) => this[name] is { Enabled: true };

    /// <summary>Writes the playing clips' values at their current times now, without advancing or calling events.</summary>
    public void Sample()
    {
        EnsureStates();
        foreach (var s in _states)
        {
            if (s.Enabled)
            {
                s.Binding.Apply(LocalTime(s, Resolve(s)));
            }
        }
    }

    internal void Advance(float deltaSeconds, ClipEvents events)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        // By index: an event may play or stop clips of this component while the loop runs.
        for (var i = 0; i < _states.Count; i++)
        {
            var s = _states[i];
            if (!s.Enabled)
            {
                continue;
            }

            var mode = Resolve(s);
            var fresh = s.Fresh;
            s.Fresh = false;
            double from = s.Time;
            double to = from + ((double)deltaSeconds * s.Speed);
            var length = s.Length;
            var ended = mode == WrapMode.Once && ((s.Speed >= 0f && to >= length) || (s.Speed < 0f && to <= 0));
            if (ended)
            {
                to = s.Speed >= 0f ? length : 0;
            }

            s.Time = (float)to;
            s.Binding.Apply(LocalTime(s, mode));
            if (ended)
            {
                StopState(s);
            }

            events.Fire(this, s.Clip, mode, from, to, fresh, _warned);
        }
    }

    protected internal override void OnAttached() => (_system = Engine.Animations).Add(this);

    protected internal override void OnDetached() => _system?.Remove(this);

    protected internal override void OnEnable()
    {
        if (PlayAutomatically)
        {
            Play();
        }
    }

    private static float LocalTime(AnimationState s, WrapMode mode)
    {
        var length = s.Length;
        var t = s.Time;
        if (length <= 0f)
        {
            return 0f;
        }

        return mode switch
        {
            WrapMode.Loop => t - (MathF.Floor(t / length) * length),
            WrapMode.PingPong => length - MathF.Abs((t - (MathF.Floor(t / (2 * length)) * 2 * length)) - length),
            _ => Math.Clamp(t, 0f, length),
        };
    }

    private static void StopState(AnimationState s)
    {
        s.Enabled = false;
        s.Fresh = false;
        s.Time = 0f;
    }

    private WrapMode Resolve(AnimationState s) =>
        WrapMode != WrapMode.Default ? WrapMode : s.WrapMode != WrapMode.Default ? s.WrapMode : WrapMode.Once;

    /// <summary>States are made from the clip list the first time they are needed, after the scene file has set it.</summary>
    private void EnsureStates()
    {
        if (_statesBuilt || !HasSceneObject)
        {
            return;
        }

        _statesBuilt = true;
        foreach (var clip in Clips.ToArray())
        {
            if (clip is not null)
            {
                AddClip(clip);
            }
        }

        if (Clip is not null && !_states.Exists(s => s.Clip == Clip))
        {
            AddClip(Clip);
        }
    }
}
