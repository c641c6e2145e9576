using System.Diagnostics;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using VlcMedia = LibVLCSharp.Shared.Media;
using Stage.Audio;

namespace Stage.Media.Vlc;

/// <summary>
/// One open film: its libvlc player and media, the frames and sound its callbacks deliver, and where it has got to.
/// Its libvlc calls (<see cref="Play"/>, <see cref="Pause"/>, <see cref="Seek"/>, <see cref="Dispose"/>) run on the
/// decoder's queue; the rest is read and written from any thread.
/// </summary>
internal sealed class VlcFilm : IDisposable
{
    /// <summary>Frames larger than this across are scaled down by libvlc: a surface in the street needs no more.</summary>
    public const int MaxWidth = 1920;

    // How far past the last frame or sound the clock may run on: a stalled stream holds the clock.
    private const double StallMs = 250;

    // Films libvlc may still call into: held here until disposed, so no callback ever meets a collected delegate.
    private static readonly HashSet<VlcFilm> Live = new();

    private readonly MediaPlayer _player;
    private readonly VlcMedia _media;
    private readonly MediaInput? _input;
    private readonly SoundStream _sound;
    private readonly object _gate = new();

    // Held so the delegates libvlc calls stay alive as long as the player.
    private readonly MediaPlayer.LibVLCVideoFormatCb _format;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanup;
    private readonly MediaPlayer.LibVLCVideoLockCb _lock;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _display;
    private readonly MediaPlayer.LibVLCAudioPlayCb _play;
    private readonly MediaPlayer.LibVLCAudioFlushCb _flush;

    // Held to be detached again: the binding keeps a strong handle per attached event until it is, which would keep
    // the film (its frames, its sound) alive after the player is released.
    private readonly EventHandler<MediaPlayerTimeChangedEventArgs> _timeChanged;
    private readonly EventHandler<MediaPlayerLengthChangedEventArgs> _lengthChanged;
    private readonly EventHandler<EventArgs> _playing;
    private readonly EventHandler<EventArgs> _endReached;
    private readonly EventHandler<EventArgs> _error;

    private long _anchorMs;
    private long _anchorTicks;
    private bool _running;
    private bool _holding = true;
    private long _startAtMs = -1;
    private volatile bool _ended;
    private volatile bool _restart;
    private volatile string? _failure;
    private long _lengthMs;
    private float[] _soundScratch = new float[8192];

    // When a frame or a sound buffer last came: the clock runs on only while the film delivers.
    private long _lastOutputTicks;

    // Until when pictures are taken while paused: a seek's new picture comes a little after it.
    private long _showUntilTicks;
    private bool _disposed;
    private readonly Action<Action> _enqueue;

    public VlcFilm(LibVLC vlc, VlcMedia media, MediaInput? input, SoundStream sound, Action<Action> enqueue)
    {
        _enqueue = enqueue;
        _media = media;
        _input = input;
        _sound = sound;
        _player = new MediaPlayer(media);
        // Nothing may be thrown back into libvlc's threads: a callback that fails marks the film failed instead.
        _format = (ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines) =>
        {
            try
            {
                return Format(chroma, ref width, ref height, ref pitches, ref lines);
            }
            catch (Exception e)
            {
                Failed(e);
                return 0;
            }
        };
        _cleanup = (ref IntPtr opaque) => { };
        _lock = (opaque, planes) => Shielded(() => Lock(planes), IntPtr.Zero);
        _display = (opaque, picture) => Shielded(() => Display(picture));
        _play = (data, samples, count, pts) => Shielded(() => PlaySound(samples, count));
        _flush = (data, pts) => Shielded(_sound.Flush);
        _player.SetVideoFormatCallbacks(_format, _cleanup);
        _player.SetVideoCallbacks(_lock, null, _display);
        _player.SetAudioFormat("S16N", VlcDecoder.SoundRate, VlcDecoder.SoundChannels);
        _player.SetAudioCallbacks(_play, null, null, _flush, null);
        _timeChanged = (_, e) => Shielded(() => Reported(e.Time));
        _lengthChanged = (_, e) => Interlocked.Exchange(ref _lengthMs, e.Length);
        _playing = (_, _) => Shielded(Began);
        _endReached = (_, _) => _ended = true;
        _error = (_, _) => _failure = "libvlc could not read or decode it";
        _player.TimeChanged += _timeChanged;
        _player.LengthChanged += _lengthChanged;
        _player.Playing += _playing;
        _player.EndReached += _endReached;
        _player.EncounteredError += _error;
        GC.KeepAlive(vlc);
        lock (Live)
        {
            Live.Add(this);
        }
    }

    /// <summary>Films not yet released, in the whole process.</summary>
    public static int LiveCount
    {
        get
        {
            lock (Live)
            {
                return Live.Count;
            }
        }
    }

    public FrameExchange Frames { get; } = new();

    public bool Ended => _ended;

    /// <summary>Why the film stopped for good; one that ended without a single picture is not a film libvlc can show.</summary>
    public string? Failure => _failure ?? (_ended && Frames.Finished == 0 ? "it holds no picture libvlc can decode" : null);

    public long LengthMs => Interlocked.Read(ref _lengthMs);

    /// <summary>Where the film is now: libvlc's last report, run on by the real time since while it plays.</summary>
    public long PositionMs
    {
        get
        {
            lock (_gate)
            {
                var at = PositionMsUnlocked();
                var length = LengthMs;
                return length > 0 ? Math.Min(at, length) : at;
            }
        }
    }

    /// <summary>Main thread: the clock runs again (play asked).</summary>
    public void Resume()
    {
        lock (_gate)
        {
            if (_ended)
            {
                // Cleared here, not on the queue, so the player does not see the old end before the restart runs.
                _ended = false;
                _restart = true;
                _anchorMs = 0;
                _running = false;
            }

            _anchorTicks = Stopwatch.GetTimestamp();
            _holding = false;
        }
    }

    /// <summary>Main thread: the clock stops where it is (pause asked).</summary>
    public void Hold()
    {
        lock (_gate)
        {
            _anchorMs = PositionMsUnlocked();
            _anchorTicks = Stopwatch.GetTimestamp();
            _holding = true;
        }
    }

    /// <summary>Main thread: the clock jumps (seek asked).</summary>
    public void MoveTo(long ms)
    {
        lock (_gate)
        {
            _anchorMs = ms;
            _anchorTicks = Stopwatch.GetTimestamp();
            Interlocked.Exchange(ref _showUntilTicks, _anchorTicks + Stopwatch.Frequency / 2);
        }
    }

    public void Play()
    {
        Guard(() =>
        {
            if (_restart || _player.State == VLCState.Ended)
            {
                // An ended player keeps its input; it starts again only after a stop.
                _restart = false;
                _player.Stop();
            }

            if (_player.State == VLCState.Paused)
            {
                _player.SetPause(false);
            }
            else if (_player.State != VLCState.Playing && _player.State != VLCState.Opening && _player.State != VLCState.Buffering)
            {
                _player.Play();
            }
        });
    }

    public void Pause() => Guard(() => _player.SetPause(true));

    public void Seek(long ms) => Guard(() =>
    {
        if (_player.State is VLCState.Playing or VLCState.Paused && !_ended)
        {
            _player.Time = ms;
        }
        else
        {
            Interlocked.Exchange(ref _startAtMs, ms);
        }
    });

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        // Stopped first: libvlc's threads end inside the stop, so none calls back while the player is released.
        Guard(() => _player.Stop());
        Guard(() =>
        {
            _player.TimeChanged -= _timeChanged;
            _player.LengthChanged -= _lengthChanged;
            _player.Playing -= _playing;
            _player.EndReached -= _endReached;
            _player.EncounteredError -= _error;
        });
        _disposed = true;
        _player.Dispose();
        _media.Dispose();
        _input?.Dispose();
        lock (Live)
        {
            Live.Remove(this);
        }
    }

    private void Guard(Action call)
    {
        if (_disposed)
        {
            return;
        }

        try
        {
            call();
        }
        catch (Exception e) when (e is VLCException or ObjectDisposedException or InvalidOperationException)
        {
            _failure ??= $"libvlc failed ({e.Message})";
        }
    }

    private long PositionMsUnlocked()
    {
        if (!_running || _holding)
        {
            return _anchorMs;
        }

        // Real time since the last report, but no further than the film has delivered (plus a frame or two).
        var elapsed = Stopwatch.GetElapsedTime(_anchorTicks).TotalMilliseconds;
        var delivered = Stopwatch.GetElapsedTime(_anchorTicks, Math.Max(_anchorTicks, Interlocked.Read(ref _lastOutputTicks))).TotalMilliseconds + StallMs;
        return _anchorMs + (long)Math.Min(elapsed, delivered);
    }

    /// <summary>libvlc's thread: the film plays; a seek asked before it could be made is made now.</summary>
    private void Began()
    {
        lock (_gate)
        {
            _running = true;
            _anchorTicks = Stopwatch.GetTimestamp();
        }

        var start = Interlocked.Exchange(ref _startAtMs, -1);
        if (start >= 0)
        {
            // Not from libvlc's own event thread (a call from there would wait on itself), and in turn with the
            // decoder's other calls, so it can never meet a player being released.
            _enqueue(() => Seek(start));
        }
    }

    /// <summary>libvlc's thread: a new position report. Small steps back (reports lag the run-on clock) are ignored.</summary>
    private void Reported(long ms)
    {
        lock (_gate)
        {
            var now = PositionMsUnlocked();
            if (ms >= now || now - ms > 300)
            {
                _anchorMs = ms;
                _anchorTicks = Stopwatch.GetTimestamp();
            }
        }
    }

    private void Failed(Exception e)
    {
        _failure ??= $"its pictures or sound could not be taken ({e.GetType().Name}: {e.Message})";
        
    }

    private void Shielded(Action call)
    {
        try
        {
            call();
        }
        catch (Exception e)
        {
            Failed(e);
        }
    }

    private T Shielded<T>(Func<T> call, T fallback)
    {
        try
        {
            return call();
        }
        catch (Exception e)
        {
            Failed(e);
            return fallback;
        }
    }

    private unsafe uint Format(IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        if (width == 0 || height == 0)
        {
            return 0;
        }

        // The decoder offers its padded size; the track knows the picture's own, and libvlc crops to what is asked.
        foreach (var track in _media.Tracks)
        {
            if (track.TrackType == TrackType.Video && track.Data.Video.Width > 0 && track.Data.Video.Height > 0 &&
                track.Data.Video.Width <= width && track.Data.Video.Height <= height)
            {
                width = track.Data.Video.Width;
                height = track.Data.Video.Height;
                break;
            }
        }

        if (width > MaxWidth)
        {
            height = Math.Max(2, (uint)((ulong)height * MaxWidth / width) & ~1u);
            width = MaxWidth;
        }

        // Four bytes R, G, B, A in memory: the engine's texture layout, so a frame is one copy away from the GPU.
        var code = "RGBA"u8;
        for (var i = 0; i < 4; i++)
        {
            ((byte*)chroma)[i] = code[i];
        }

        pitches = width * 4;
        lines = height;
        Frames.Resize((int)width, (int)height);
        return 1;
    }

    private IntPtr Lock(IntPtr planes)
    {
        var (buffer, index) = Frames.BeginWrite();
        Marshal.WriteIntPtr(planes, Marshal.UnsafeAddrOfPinnedArrayElement(buffer, 0));
        return index;
    }

    /// <summary>
    /// libvlc's video thread: a picture is whole. While paused libvlc shows its last picture again now and then;
    /// those repeats are dropped (a copy and an upload each), except shortly after a seek, which brings a new one.
    /// </summary>
    private void Display(IntPtr picture)
    {
        if (Volatile.Read(ref _holding) && Stopwatch.GetTimestamp() > Interlocked.Read(ref _showUntilTicks))
        {
            return;
        }

        Frames.EndWrite(checked((int)picture));
        Interlocked.Exchange(ref _lastOutputTicks, Stopwatch.GetTimestamp());
    }

    /// <summary>libvlc's audio thread: 16-bit samples (the format its callback output surely gives) to floats.</summary>
    private unsafe void PlaySound(IntPtr samples, uint count)
    {
        var source = new ReadOnlySpan<short>((void*)samples, checked((int)count * VlcDecoder.SoundChannels));
        if (_soundScratch.Length < source.Length)
        {
            _soundScratch = new float[source.Length];
        }

        var target = _soundScratch.AsSpan(0, source.Length);
        for (var i = 0; i < source.Length; i++)
        {
            target[i] = source[i] / 32768f;
        }

        _sound.Write(target);
        Interlocked.Exchange(ref _lastOutputTicks, Stopwatch.GetTimestamp());
    }
}
