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

    // How far the clock may run on past libvlc's last report before it waits for the next one.
    private const long MaxRunOnMs = 1000;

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

    private long _anchorMs;
    private long _anchorTicks;
    private bool _running;
    private bool _holding = true;
    private long _startAtMs = -1;
    private volatile bool _ended;
    private volatile string? _failure;
    private long _lengthMs;
    private bool _disposed;

    public VlcFilm(LibVLC vlc, VlcMedia media, MediaInput? input, SoundStream sound)
    {
        _media = media;
        _input = input;
        _sound = sound;
        _player = new MediaPlayer(media);
        _format = Format;
        _cleanup = Cleanup;
        _lock = Lock;
        _display = Display;
        _play = PlaySound;
        _flush = FlushSound;
        _player.SetVideoFormatCallbacks(_format, _cleanup);
        _player.SetVideoCallbacks(_lock, null, _display);
        _player.SetAudioFormat("FL32", VlcDecoder.SoundRate, VlcDecoder.SoundChannels);
        _player.SetAudioCallbacks(_play, null, null, _flush, null);
        _player.TimeChanged += (_, e) => Reported(e.Time);
        _player.LengthChanged += (_, e) => Interlocked.Exchange(ref _lengthMs, e.Length);
        _player.Playing += (_, _) => Began();
        _player.EndReached += (_, _) => _ended = true;
        _player.EncounteredError += (_, _) => _failure = "libvlc could not read or decode it";
        GC.KeepAlive(vlc);
    }

    public FrameExchange Frames { get; } = new();

    public bool Ended => _ended;

    public string? Failure => _failure;

    public long LengthMs => Interlocked.Read(ref _lengthMs);

    /// <summary>Where the film is now: libvlc's last report, run on by the real time since while it plays.</summary>
    public long PositionMs
    {
        get
        {
            lock (_gate)
            {
                var at = _anchorMs;
                if (_running && !_holding)
                {
                    at += Math.Min(MaxRunOnMs, (long)Stopwatch.GetElapsedTime(_anchorTicks).TotalMilliseconds);
                }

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
        }
    }

    public void Play()
    {
        Guard(() =>
        {
            if (_ended)
            {
                // An ended player keeps its input; it starts again only after a stop.
                _player.Stop();
                _ended = false;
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

        _disposed = true;
        Guard(() => _player.Stop());
        _player.Dispose();
        _media.Dispose();
        _input?.Dispose();
    }

    private void Guard(Action call)
    {
        if (_disposed && call.Method.Name != nameof(Dispose))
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
        var at = _anchorMs;
        if (_running && !_holding)
        {
            at += Math.Min(MaxRunOnMs, (long)Stopwatch.GetElapsedTime(_anchorTicks).TotalMilliseconds);
        }

        return at;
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
            // Not from libvlc's own event thread: a call from there would wait on itself.
            Task.Run(() => Seek(start));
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

    private unsafe uint Format(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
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

    private void Cleanup(ref IntPtr opaque)
    {
    }

    private IntPtr Lock(IntPtr opaque, IntPtr planes)
    {
        var (buffer, index) = Frames.BeginWrite();
        Marshal.WriteIntPtr(planes, Marshal.UnsafeAddrOfPinnedArrayElement(buffer, 0));
        return index;
    }

    private void Display(IntPtr opaque, IntPtr picture) => Frames.EndWrite(checked((int)picture));

    private unsafe void PlaySound(IntPtr data, IntPtr samples, uint count, long pts) =>
        _sound.Write(new ReadOnlySpan<float>((void*)samples, checked((int)count * VlcDecoder.SoundChannels)));

    private void FlushSound(IntPtr data, long pts) => _sound.Flush();
}
