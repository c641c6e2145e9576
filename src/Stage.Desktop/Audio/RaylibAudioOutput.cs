using Raylib_cs;
using Stage.Audio;
using Stage.Resources;

namespace Stage.Desktop.Audio;

/// <summary>
/// Plays the engine's voices on Raylib's audio device. Each voice gets its own audio stream fed from the clip's
/// float samples a buffer at a time: overlapping one-shots are simply more streams, a seek refills from the new
/// place, looping wraps the read position, and a long clip is never copied to the device whole. The engine keeps
/// the time; this only follows what each voice says once a frame. Idle streams are kept per sample format for the
/// next voice and released beyond a few. When nothing has sounded for <see cref="SleepAfterSeconds"/> (no voice, or
/// only paused ones) every stream is released and the device sleeps; the next voice that sounds wakes it. Sound made
/// as it plays (a film's track, <see cref="SoundStream"/>) gets a device stream of its own, fed each frame with what
/// the decoder has written, in shorter halves so the film's sound stays close to its picture.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, ISoundStreamOutput, IDisposable
{
    /// <summary>Frames per half of a stream's double buffer: about 90 ms at 44.1 kHz, more than a slow frame.</summary>
    public const int BufferFrames = 4096;

    /// <summary>Idle streams kept per sample format.</summary>
    public const int IdlePerFormat = 4;

    /// <summary>Real seconds of silence before the device sleeps: long enough that a run of short sounds keeps it open.</summary>
    public const double SleepAfterSeconds = 2.0;

    /// <summary>Frames per half for a sound stream: about 43 ms at 48 kHz, still more than a frame at 30 fps.</summary>
    public const int LiveBufferFrames = 2048;

    private readonly Engine _engine;
    private readonly RaylibAudio _device;
    private readonly Dictionary<AudioVoice, StreamVoice> _playing = new();

    // Paused voices whose streams went when the device slept: they get a stream again when they sound.
    private readonly HashSet<AudioVoice> _dormant = new();
    private readonly Dictionary<(int Rate, int Channels), Stack<AudioStream>> _idle = new();
    private readonly Dictionary<SoundStream, AudioStream?> _live = new();
    private readonly float[] _scratch;
    private double _silentFor;
    private bool _disposed;

    private RaylibAudioOutput(Engine engine, RaylibAudio device)
    {
        _engine = engine;
        _device = device;

        // Room for clips of up to eight channels; the device converts them to its own layout.
        _scratch = new float[BufferFrames * 8];
        engine.AddFrameHook(FramePhase.Animate, SleepWhenSilent);
    }

    /// <summary>True while the device runs.</summary>
    public bool DeviceRunning => _device.IsRunning;

    /// <summary>Streams made and not yet released (playing or idle).</summary>
    public int StreamCount { get; private set; }

    /// <summary>Sound streams (films' tracks) the output plays now.</summary>
    public int SoundStreamCount => _live.Count;

    /// <summary>Voices that have a stream now.</summary>
    public int PlayingCount => _playing.Count;

    /// <summary>
    /// Plugs an output into the engine when the device opened; without one the engine keeps its silent output (the
    /// device already said so once) and this gives null.
    /// </summary>
    public static RaylibAudioOutput? Install(Engine engine, RaylibAudio device)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(device);
        if (!device.Available)
        {
            return null;
        }

        var output = new RaylibAudioOutput(engine, device);
        engine.Audio.Output = output;
        return output;
    }

    /// <summary>True while the voice's stream sounds on the device (not paused, not stopped).</summary>
    public bool IsSounding(AudioVoice voice) =>
        _playing.TryGetValue(voice, out var s) && Raylib.IsAudioStreamPlaying(s.Stream);

    /// <summary>The device stream a voice plays on now, for checks.</summary>
    internal AudioStream? StreamOf(AudioVoice voice) => _playing.TryGetValue(voice, out var s) ? s.Stream : null;

    public void Start(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (_disposed || _playing.ContainsKey(voice) || voice.Clip.Samples == 0 || voice.Clip.Channels > 8)
        {
            return;
        }

        // A voice that starts paused makes no sound yet: it waits without a stream, so the device may sleep.
        if (voice.IsPaused && !_device.IsRunning)
        {
            _dormant.Add(voice);
            return;
        }

        if (!_device.Wake())
        {
            return;
        }

        var stream = Rent(voice.Clip.Frequency, voice.Clip.Channels);
        if (stream is null)
        {
            return;
        }

        var s = new StreamVoice(stream.Value, voice);
        _playing[voice] = s;
        Restart(s, voice);
    }

    public void Stop(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        _dormant.Remove(voice);
        if (_playing.Remove(voice, out var s))
        {
            Raylib.StopAudioStream(s.Stream);
            Return(s.Stream, voice.Clip);
        }
    }

    public void Update(AudioVoice voice)
    {
        ArgumentNullException.ThrowIfNull(voice);
        if (!_playing.TryGetValue(voice, out var s))
        {
            if (!voice.IsPaused && _dormant.Remove(voice))
            {
                Start(voice);
            }

            return;
        }

        if (voice.SeekCount != s.SeekCount)
        {
            Restart(s, voice);
            return;
        }

        Apply(s, voice);
        if (s.Paused != voice.IsPaused)
        {
            s.Paused = voice.IsPaused;
            if (s.Paused)
            {
                Raylib.PauseAudioStream(s.Stream);
            }
            else
            {
                Raylib.ResumeAudioStream(s.Stream);
            }
        }

        if (!s.Paused)
        {
            Feed(s, voice);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _engine.RemoveFrameHook(FramePhase.Animate, SleepWhenSilent);
        ReleaseStreams();
        _live.Clear();
        _dormant.Clear();
    }

    /// <summary>Once a frame: counts real time with nothing sounding and puts the device to sleep after a while.</summary>
    private void SleepWhenSilent()
    {
        if (!_device.IsRunning)
        {
            return;
        }

        var sounding = false;
        foreach (var s in _playing.Values)
        {
            sounding |= !s.Paused;
        }

        foreach (var stream in _live.Keys)
        {
            sounding |= !stream.IsPaused;
        }

        _silentFor = sounding ? 0 : _silentFor + _engine.Time.UnscaledDeltaTime;
        if (_silentFor < SleepAfterSeconds)
        {
            return;
        }

        // Streams belong to the device: all go before it closes; paused voices wait for a stream of their own.
        _dormant.UnionWith(_playing.Keys);
        ReleaseStreams();
        _silentFor = 0;
        _device.Sleep();
    }

    private void ReleaseStreams()
    {
        foreach (var s in _playing.Values)
        {
            Raylib.UnloadAudioStream(s.Stream);
        }

        foreach (var stack in _idle.Values)
        {
            foreach (var stream in stack)
            {
                Raylib.UnloadAudioStream(stream);
            }
        }

        // Film streams wait without a device stream of their own until they sound again.
        foreach (var live in _live.Keys.ToArray())
        {
            if (_live[live] is { } device)
            {
                Raylib.UnloadAudioStream(device);
                _live[live] = null;
            }
        }

        _playing.Clear();
        _idle.Clear();
        StreamCount = 0;
    }

    public void Start(SoundStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!_disposed && !_live.ContainsKey(stream))
        {
            _live[stream] = null;
            Update(stream);
        }
    }

    public void Stop(SoundStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (_live.Remove(stream, out var device) && device is { } d)
        {
            Raylib.UnloadAudioStream(d);
        }
    }

    /// <summary>Moves what the decoder wrote to the device; a paused stream holds, and waits for a device stream until it sounds.</summary>
    public void Update(SoundStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!_live.TryGetValue(stream, out var device))
        {
            return;
        }

        if (device is null)
        {
            if (stream.IsPaused || stream.Channels > 8 || !_device.Wake())
            {
                return;
            }

            Raylib.SetAudioStreamBufferSizeDefault(LiveBufferFrames);
            var made = Raylib.LoadAudioStream((uint)stream.Rate, 32, (uint)stream.Channels);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            if (!Raylib.IsAudioStreamValid(made))
            {
                return;
            }

            device = made;
            _live[stream] = made;
            Fill(stream, made);
            Raylib.PlayAudioStream(made);
        }

        var d = device.Value;
        Raylib.SetAudioStreamVolume(d, stream.Volume);
        if (stream.IsPaused)
        {
            Raylib.PauseAudioStream(d);
            return;
        }

        Raylib.ResumeAudioStream(d);
        Fill(stream, d);
    }

    /// <summary>Every half the device has finished gets the next samples, silence where the decoder has not kept up.</summary>
    private unsafe void Fill(SoundStream stream, AudioStream device)
    {
        var span = _scratch.AsSpan(0, LiveBufferFrames * stream.Channels);
        for (var half = 0; half < 2 && Raylib.IsAudioStreamProcessed(device); half++)
        {
            var n = stream.Read(span);
            span[n..].Clear();
            fixed (float* p = span)
            {
                Raylib.UpdateAudioStream(device, p, LiveBufferFrames);
            }
        }
    }

    /// <summary>Starts the stream over from the voice's position: both halves refilled, then played.</summary>
    private void Restart(StreamVoice s, AudioVoice voice)
    {
        // Stopping empties both halves and rewinds the device's cursor, so old sound is not heard after the jump.
        Raylib.StopAudioStream(s.Stream);
        s.SeekCount = voice.SeekCount;
        s.Frame = (long)Math.Round(voice.Time * voice.Clip.Frequency);
        s.Paused = voice.IsPaused;
        Apply(s, voice);
        Feed(s, voice);
        Raylib.PlayAudioStream(s.Stream);
        if (s.Paused)
        {
            Raylib.PauseAudioStream(s.Stream);
        }
    }

    private static void Apply(StreamVoice s, AudioVoice voice)
    {
        var volume = Math.Clamp(voice.Volume, 0f, 1f);
        if (volume != s.Volume)
        {
            s.Volume = volume;
            Raylib.SetAudioStreamVolume(s.Stream, volume);
        }

        // A pitch of 0 would stall the device's resampler; the engine holds such a voice still anyway.
        var pitch = Math.Max(voice.Pitch, 0.01f);
        if (pitch != s.Pitch)
        {
            s.Pitch = pitch;
            Raylib.SetAudioStreamPitch(s.Stream, pitch);
        }
    }

    /// <summary>Fills every half the device has finished with the next samples (silence after a clip that ends).</summary>
    private unsafe void Feed(StreamVoice s, AudioVoice voice)
    {
        var clip = voice.Clip;
        var channels = clip.Channels;
        var total = (long)clip.Samples;
        var span = _scratch.AsSpan(0, BufferFrames * channels);
        // At most both halves: a device that drains faster than real time must not keep this loop going.
        for (var half = 0; half < 2 && Raylib.IsAudioStreamProcessed(s.Stream); half++)
        {
            var written = 0;
            while (written < BufferFrames)
            {
                if (s.Frame >= total)
                {
                    if (!voice.Loop)
                    {
                        break;
                    }

                    s.Frame %= total;
                }

                var n = (int)Math.Min(BufferFrames - written, total - s.Frame);
                clip.Data.AsSpan((int)(s.Frame * channels), n * channels).CopyTo(span[(written * channels)..]);
                written += n;
                s.Frame += n;
            }

            span[(written * channels)..].Clear();
            fixed (float* p = span)
            {
                Raylib.UpdateAudioStream(s.Stream, p, BufferFrames);
            }
        }
    }

    private AudioStream? Rent(int rate, int channels)
    {
        if (_idle.TryGetValue((rate, channels), out var stack) && stack.Count > 0)
        {
            return stack.Pop();
        }

        // The buffer size is a device-wide default: set for these streams only, then given back to Raylib's own.
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        var stream = Raylib.LoadAudioStream((uint)rate, 32, (uint)channels);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            return null;
        }

        StreamCount++;
        return stream;
    }

    private void Return(AudioStream stream, AudioClip clip)
    {
        var key = (clip.Frequency, clip.Channels);
        if (!_idle.TryGetValue(key, out var stack))
        {
            stack = new Stack<AudioStream>();
            _idle[key] = stack;
        }

        if (stack.Count < IdlePerFormat)
        {
            stack.Push(stream);
            return;
        }

        Raylib.UnloadAudioStream(stream);
        StreamCount--;
    }

    private sealed class StreamVoice
    {
        public StreamVoice(AudioStream stream, AudioVoice voice)
        {
            Stream = stream;
            SeekCount = voice.SeekCount;
        }

        public AudioStream Stream { get; }

        public int SeekCount { get; set; }

        /// <summary>The next clip frame to hand to the device.</summary>
        public long Frame { get; set; }

        public bool Paused { get; set; }

        public float Volume { get; set; } = -1f;

        public float Pitch { get; set; } = -1f;
    }
}
