using LibVLCSharp.Shared;
using VlcMedia = LibVLCSharp.Shared.Media;
using Stage.Audio;
using Stage.Content;
using Stage.Resources;

namespace Stage.Media.Vlc;

/// <summary>
/// Films through libvlc: decoded on libvlc's threads into buffers of ours (RGBA, the engine's texture layout),
/// copied into the surface's texture on the main thread only when a new frame has come, and the sound handed to the
/// engine's audio output as a <see cref="SoundStream"/> (so it plays on the engine's device, at the player's
/// volume). libvlc's own calls may block (a stop waits for its threads, a stream for the network), so they run one
/// after another on a background task; the main thread only queues them and reads what the callbacks wrote.
/// </summary>
public sealed class VlcDecoder : IClockedDecoder, IDisposable
{
    public const int SoundRate = 48000;

    public const int SoundChannels = 2;

    private readonly VlcRuntime _runtime;
    private readonly Stage.Audio.Audio _audio;
    private readonly SoundStream _sound = new(SoundRate, SoundChannels, seconds: 2.0);
    private readonly object _gate = new();
    private Task _queue = Task.CompletedTask;
    private VlcFilm? _film;
    private float _volume = 1f;

    public VlcDecoder(VlcRuntime runtime, Stage.Audio.Audio audio)
    {
        _runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        _audio = audio ?? throw new ArgumentNullException(nameof(audio));
    }

    public bool Loop { get; set; }

    /// <summary>The film's sound as it reaches the engine's output (for checks).</summary>
    public SoundStream Sound => _sound;

    /// <summary>The open film (for checks).</summary>
    internal VlcFilm? Film => _film;

    /// <summary>Frames decoded for the open film so far.</summary>
    public long FramesDecoded => _film?.Frames.Finished ?? 0;

    public double PositionSeconds => _film?.PositionMs / 1000.0 ?? 0;

    public double? DurationSeconds => _film is { LengthMs: > 0 } f ? f.LengthMs / 1000.0 : null;

    public int FrameWidth => _film?.Frames.Width ?? 0;

    public int FrameHeight => _film?.Frames.Height ?? 0;

    public bool HasEnded => _film?.Ended ?? false;

    public string? Failure => _film?.Failure;

    public VideoInfo? Open(string source, out string? error)
    {
        Close();
        if (!VideoPaths.IsUrl(source) && !File.Exists(source))
        {
            error = "no such file";
            return null;
        }

        var media = VideoPaths.IsUrl(source) ? new VlcMedia(_runtime.Vlc, new Uri(source)) : new VlcMedia(_runtime.Vlc, source, FromType.FromPath);
        return Started(media, null, out error);
    }

    /// <summary>A film inside a larger file is read through a window on just its bytes.</summary>
    public VideoInfo? Open(FileRange film, out string? error)
    {
        Close();
        if (film.Problem() is { } problem)
        {
            error = problem;
            return null;
        }

        Stream window;
        try
        {
            window = film.OpenRead();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            return null;
        }

        var input = new StreamMediaInput(window);
        return Started(new VlcMedia(_runtime.Vlc, input), input, out error);
    }

    public bool ReadFrame(double seconds, Texture2D target) =>
        _film is { } f && target.HasPixels && target.Width == f.Frames.Width && target.Height == f.Frames.Height && f.Frames.CopyNewest(target.Pixels);

    public void Play()
    {
        if (_film is not { } f)
        {
            return;
        }

        _sound.IsPaused = false;
        f.Resume();
        Run(f.Play);
    }

    public void Pause()
    {
        if (_film is not { } f)
        {
            return;
        }

        _sound.IsPaused = true;
        f.Hold();
        Run(f.Pause);
    }

    public void Seek(double seconds)
    {
        if (_film is not { } f)
        {
            return;
        }

        var ms = (long)Math.Max(0, seconds * 1000.0);
        f.MoveTo(ms);
        _sound.Flush();
        Run(() => f.Seek(ms));
    }

    public void SetVolume(float volume)
    {
        _volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 0f;
        _sound.Volume = _volume;
    }

    public void Close()
    {
        if (_film is not { } f)
        {
            return;
        }

        _film = null;
        _audio.Stop(_sound);
        _sound.Flush();
        Run(f.Dispose);
    }

    public void Dispose() => Close();

    /// <summary>Waits until every film of the process has been released (a host shutting down); false on time-out.</summary>
    public static bool SettleAll(TimeSpan timeout) => SpinWait.SpinUntil(() => VlcFilm.LiveCount == 0, timeout);

    /// <summary>Waits until every queued libvlc call has run (for tests and benches; the engine never waits).</summary>
    public void Settle(TimeSpan timeout)
    {
        Task queued;
        lock (_gate)
        {
            queued = _queue;
        }

        queued.Wait(timeout);
    }

    private VideoInfo? Started(VlcMedia media, MediaInput? input, out string? error)
    {
        if (Loop)
        {
            media.AddOption(":input-repeat=65535");
        }

        _film = new VlcFilm(_runtime.Vlc, media, input, _sound, Run);
        _sound.Volume = _volume;
        _sound.IsPaused = true;
        _audio.Play(_sound);
        error = null;
        return new VideoInfo(null, 0, 0);
    }

    private void Run(Action call)
    {
        lock (_gate)
        {
            _queue = _queue.ContinueWith(_ => call(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }
}
