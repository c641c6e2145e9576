namespace Stage.Audio;

/// <summary>
/// Sound made as it plays (a film's track): interleaved float samples written by a decoder on its own thread and
/// read by the audio output on the main thread, through a ring that holds about a second. When the reader falls
/// behind, the oldest samples give way, so the sound never lags further than the ring. Volume and pause are set
/// on the main thread and read by the output once a frame.
/// </summary>
public sealed class SoundStream
{
    private readonly float[] _ring;
    private readonly object _gate = new();
    private long _written;
    private long _read;
    private float _volume = 1f;

    public SoundStream(int rate, int channels, double seconds = 1.0)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(rate);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(channels);
        Rate = rate;
        Channels = channels;
        _ring = new float[Math.Max(1024, (int)(rate * Math.Clamp(seconds, 0.05, 10.0))) * channels];
    }

    public int Rate { get; }

    public int Channels { get; }

    /// <summary>0 to 1; a muted film sets 0.</summary>
    public float Volume
    {
        get => _volume;
        set => _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    public bool IsPaused { get; set; }

    /// <summary>Sample frames written so far; any thread.</summary>
    public long FramesWritten
    {
        get
        {
            lock (_gate)
            {
                return _written / Channels;
            }
        }
    }

    /// <summary>Sample frames the output took so far; any thread.</summary>
    public long FramesRead
    {
        get
        {
            lock (_gate)
            {
                return _read / Channels;
            }
        }
    }

    /// <summary>Frames waiting to be read; any thread.</summary>
    public int Buffered
    {
        get
        {
            lock (_gate)
            {
                return (int)((_written - _read) / Channels);
            }
        }
    }

    /// <summary>Adds interleaved samples (whole frames); any thread.</summary>
    public void Write(ReadOnlySpan<float> samples)
    {
        samples = samples[..(samples.Length - (samples.Length % Channels))];
        if (samples.Length > _ring.Length)
        {
            samples = samples[^_ring.Length..];
        }

        lock (_gate)
        {
            var at = (int)(_written % _ring.Length);
            var first = Math.Min(samples.Length, _ring.Length - at);
            samples[..first].CopyTo(_ring.AsSpan(at));
            samples[first..].CopyTo(_ring);
            _written += samples.Length;
            _read = Math.Max(_read, _written - _ring.Length);
        }
    }

    /// <summary>Takes up to <paramref name="target"/>'s length in samples (whole frames); the count taken.</summary>
    public int Read(Span<float> target)
    {
        lock (_gate)
        {
            var n = (int)Math.Min(target.Length - (target.Length % Channels), _written - _read);
            var at = (int)(_read % _ring.Length);
            var first = Math.Min(n, _ring.Length - at);
            _ring.AsSpan(at, first).CopyTo(target);
            _ring.AsSpan(0, n - first).CopyTo(target[first..]);
            _read += n;
            return n;
        }
    }

    /// <summary>Drops what waits (after a seek, so old sound is not heard after the jump); any thread.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            _read = _written;
        }
    }
}
