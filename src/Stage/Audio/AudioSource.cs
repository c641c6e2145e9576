using Stage.Core;
using Stage.Resources;

namespace Stage.Audio;

/// <summary>
/// Plays audio clips from its object: its own clip (<see cref="Play"/> restarts it from the beginning) and one-shots
/// that overlap it and end on their own. Deactivating the object or disabling the source stops every voice; with
/// <see cref="playOnAwake"/> it plays its clip each time it becomes enabled on an active object. Without a clip,
/// or while not active and enabled, playing does nothing.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? _clip;
    private AudioVoice? _main;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _paused;

    /// <summary>The source's own clip. Setting another clip stops the one playing.</summary>
    public AudioClip? clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip))
            {
                return;
            }

            _clip = value;
            if (_main is not null)
            {
                Engine.Audio.StopVoices(this, _main);
            }
        }
    }

    public bool loop { get; set; }

    public bool mute { get; set; }

    public bool playOnAwake { get; set; } = true;

    /// <summary>0 to 1.</summary>
    public float volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    /// <summary>Playback rate, 0 to 3; 1 is the clip's own speed.</summary>
    public float pitch
    {
        get => _pitch;
        set => _pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 3f) : 1f;
    }

    /// <summary>True while any voice of this source sounds and the source is not paused.</summary>
    public bool isPlaying => VoiceCount > 0 && !_paused;

    /// <summary>Seconds into the own clip; 0 when it does not play. Setting it moves the playing clip there.</summary>
    public float time
    {
        get => _main is null ? 0f : (float)_main.Time;
        set
        {
            if (_main is not null && float.IsFinite(value))
            {
                _main.Seek(value);
            }
        }
    }

    internal int VoiceCount { get; set; }

    /// <summary>Plays the own clip from its beginning, stopping it first if it plays.</summary>
    public void Play()
    {
        if (_main is not null)
        {
            Engine.Audio.StopVoices(this, _main);
        }

        if (_clip is null || !IsActiveAndEnabled)
        {
            return;
        }

        Unpause();
        _main = Engine.Audio.Start(this, _clip, oneShot: false, 1f);
    }

    /// <summary>Stops the own clip and every one-shot.</summary>
    public void Stop()
    {
        _paused = false;
        if (IsAttached)
        {
            Engine.Audio.StopVoices(this);
        }
    }

    /// <summary>Holds every voice where it is.</summary>
    public void Pause()
    {
        if (VoiceCount > 0)
        {
            _paused = true;
            Engine.Audio.SetPaused(this, true);
        }
    }

    public void UnPause()
    {
        if (_paused)
        {
            Unpause();
        }
    }

    /// <summary>Plays a clip once beside whatever plays; it ends on its own, and <see cref="Stop"/> stops it too.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot is null || !IsActiveAndEnabled)
        {
            return;
        }

        Unpause();
        Engine.Audio.Start(this, oneShot, oneShot: true, float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f);
    }

    internal void VoiceEnded(AudioVoice voice)
    {
        VoiceCount--;
        if (voice == _main)
        {
            _main = null;
        }

        if (VoiceCount == 0)
        {
            _paused = false;
        }
    }

    protected internal override void OnEnable()
    {
        if (playOnAwake && _clip is not null)
        {
            Play();
        }
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDetached() => Stop();

    private void Unpause()
    {
        _paused = false;
        Engine.Audio.SetPaused(this, false);
    }
}
