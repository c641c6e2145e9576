using Stage.Resources;

namespace Stage.Audio;

/// <summary>
/// The voices sounding now and the output that plays them. Voices advance on real time (sound is not slowed by
/// the time scale) in the animation phase of the frame and hold while the app is paused; a voice that is not
/// looping ends at its clip's length by the engine's clock, with or without an audio device.
/// </summary>
public sealed class Audio
{
    // A position this close to the end counts as the end, so frame steps that add up to the length end the clip.
    private const double EndSlack = 1e-6;

    private readonly Engine _engine;
    private readonly List<AudioVoice> _voices = new();
    private readonly List<SoundStream> _streams = new();
    private IAudioOutput _output = NullAudioOutput.Instance;
    private float _volume = 1f;

    public Audio(Engine engine)
    {
        _engine = engine;
        engine.AddFrameHook(FramePhase.Animate, Advance);
    }

    /// <summary>The voices that have started and not stopped, in the order they started.</summary>
    public IReadOnlyList<AudioVoice> Voices => _voices;

    /// <summary>The master volume, 0 to 1, applied to every voice.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>The backend that makes the voices heard; changing it moves the voices that play now.</summary>
    public IAudioOutput Output
    {
        get => _output;
        set
        {
            var next = value ?? NullAudioOutput.Instance;
            if (ReferenceEquals(next, _output))
            {
                return;
            }

            foreach (var v in _voices)
            {
                _output.Stop(v);
            }

            foreach (var s in _streams)
            {
                (_output as ISoundStreamOutput)?.Stop(s);
            }

            _output = next;
            foreach (var v in _voices)
            {
                _output.Start(v);
            }

            foreach (var s in _streams)
            {
                (_output as ISoundStreamOutput)?.Start(s);
            }
        }
    }

    /// <summary>True while voices hold their position for the app's pause.</summary>
    public bool IsHeld => _engine.IsPaused;

    internal int FrameCount => _engine.Time.FrameCount;

    /// <summary>The sound streams playing now (films' tracks).</summary>
    public IReadOnlyList<SoundStream> Streams => _streams;

    /// <summary>Plays a stream beside the voices until <see cref="Stop(SoundStream)"/>; an output without streams drops its samples.</summary>
    public void Play(SoundStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!_streams.Contains(stream))
        {
            _streams.Add(stream);
            (_output as ISoundStreamOutput)?.Start(stream);
        }
    }

    public void Stop(SoundStream stream)
    {
        if (stream is not null && _streams.Remove(stream))
        {
            (_output as ISoundStreamOutput)?.Stop(stream);
        }
    }

    internal AudioVoice Start(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        var voice = new AudioVoice(this, source, clip, oneShot, volumeScale);
        _voices.Add(voice);
        source.VoiceCount++;
        _output.Start(voice);
        return voice;
    }

    /// <summary>Stops every voice of the source, or only its own clip's voice.</summary>
    internal void StopVoices(AudioSource source, AudioVoice? only = null)
    {
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Source == source && (only is null || v == only))
            {
                _voices.RemoveAt(i);
                End(v);
            }
        }
    }

    internal void SetPaused(AudioSource source, bool paused)
    {
        foreach (var v in _voices)
        {
            if (v.Source == source)
            {
                v.PausedBySource = paused;
            }
        }
    }

    private void Advance()
    {
        var dt = IsHeld ? 0.0 : _engine.Time.UnscaledDeltaTime;
        var frame = FrameCount;
        var kept = 0;
        for (var i = 0; i < _voices.Count; i++)
        {
            var v = _voices[i];

            // A voice started in this frame has not yet sounded through any of its time.
            if (!v.IsPaused && v.StartFrame != frame && !Step(v, dt))
            {
                End(v);
                continue;
            }

            _voices[kept++] = v;
            _output.Update(v);
        }

        _voices.RemoveRange(kept, _voices.Count - kept);
        foreach (var s in _streams)
        {
            if (_output is ISoundStreamOutput streams)
            {
                streams.Update(s);
            }
            else
            {
                s.Flush();
            }
        }
    }

    /// <summary>Moves a voice on; false when it has reached its end.</summary>
    private static bool Step(AudioVoice v, double dt)
    {
        var length = (double)v.Clip.Length;
        v.Time += dt * Math.Max(0f, v.Pitch);
        if (v.Time < length - EndSlack)
        {
            return true;
        }

        if (!v.Loop || length <= 0)
        {
            v.Time = length;
            return false;
        }

        v.Time %= length;
        if (v.Time > length - EndSlack)
        {
            v.Time = 0;
        }

        return true;
    }

    private void End(AudioVoice v)
    {
        v.IsStopped = true;
        v.Source.VoiceEnded(v);
        _output.Stop(v);
    }
}
