using Stage.Resources;

namespace Stage.Audio;

/// <summary>
/// One clip sounding from one source: the source's own clip, or a one-shot beside it. Volume, pitch and loop are
/// read from the source as they are now, so a change on the source reaches the voice at once.
/// </summary>
public sealed class AudioVoice
{
    private readonly Audio _audio;

    internal AudioVoice(Audio audio, AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        _audio = audio;
        Source = source;
        Clip = clip;
        IsOneShot = oneShot;
        VolumeScale = volumeScale;
        StartFrame = audio.FrameCount;
    }

    public AudioSource Source { get; }

    public AudioClip Clip { get; }

    /// <summary>True for a voice of <see cref="AudioSource.PlayOneShot"/>: it never loops and ends on its own.</summary>
    public bool IsOneShot { get; }

    /// <summary>The scale given to a one-shot; 1 for the source's own clip.</summary>
    public float VolumeScale { get; }

    /// <summary>Seconds into the clip.</summary>
    public double Time { get; internal set; }

    /// <summary>Goes up each time the position jumps (the source's time was set), so a backend knows to seek.</summary>
    public int SeekCount { get; private set; }

    /// <summary>The volume to play at: source volume times scale times the master volume; 0 while the source is muted.</summary>
    public float Volume => Source.mute ? 0f : Source.volume * VolumeScale * _audio.Volume;

    public float Pitch => Source.pitch;

    public bool Loop => !IsOneShot && Source.loop;

    /// <summary>True while the source is paused or the app is paused; the position holds.</summary>
    public bool IsPaused => PausedBySource || _audio.IsHeld;

    public bool IsStopped { get; internal set; }

    internal bool PausedBySource { get; set; }

    internal int StartFrame { get; }

    internal void Seek(double seconds)
    {
        Time = Math.Clamp(seconds, 0, Clip.Length);
        SeekCount++;
    }

    public override string ToString() => $"{Clip.Name} on '{Source.Name}' at {Time:0.###} s";
}
