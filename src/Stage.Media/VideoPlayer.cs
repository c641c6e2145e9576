using Stage.Content;
using Stage.Core;
using Stage.Resources;

namespace Stage.Media;

/// <summary>
/// Opens a video from a path read according to its file-location kind and plays it on the engine clock (scaled
/// time). The loop and mute settings are taken when a video opens, so changing them while one is open takes
/// effect at the next open. With <see cref="autoOpen"/> it opens its path when it starts; with
/// <see cref="autoStart"/> that open also plays. Failures to open are logged once and leave it closed.
/// Decoding is the decoder's business; without a real one the player still reports state and time exactly.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private IVideoDecoder? _decoder;
    private FileRange? _film;
    private string _videoPath = string.Empty;
    private double _time;

    public bool loop { get; set; }

    public bool autoStart { get; set; } = true;

    public bool autoOpen { get; set; }

    public bool mute { get; set; }

    /// <summary>The path to open; setting it also drops a film range opened before, so the path is what opens next.</summary>
    public string videoPath
    {
        get => _videoPath;
        set
        {
            _videoPath = value;
            _film = null;
        }
    }

    public FileLocation fileLocation { get; set; } = FileLocation.PathOrUrl;

    public VideoState State { get; private set; } = VideoState.Closed;

    public bool IsPlaying => State == VideoState.Playing;

    public bool IsOpen => State != VideoState.Closed;

    /// <summary>The loop setting as taken at the last open.</summary>
    public bool IsLooping { get; private set; }

    /// <summary>The mute setting as taken at the last open.</summary>
    public bool IsMuted { get; private set; }

    /// <summary>The full path or URL of the open video (a film range as "FILE [OFFSET, +LENGTH]"); empty when closed.</summary>
    public string OpenSource { get; private set; } = string.Empty;

    /// <summary>The open video's length in seconds, when the decoder knows it.</summary>
    public double? DurationSeconds { get; private set; }

    public int FrameWidth { get; private set; }

    public int FrameHeight { get; private set; }

    public double TimeSeconds => _time;

    /// <summary>Playback position in whole milliseconds.</summary>
    public long CurrentTimeMs => (long)Math.Floor(_time * 1000.0);

    public IVideoDecoder Decoder
    {
        get => _decoder ??= VideoPlayback.For(Engine).DecoderFactory();
        set => _decoder = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Opens the stored path with the stored kind (or the film range last opened); plays once ready when <paramref name="autoPlay"/>.</summary>
    public bool Open(bool autoPlay) => _film is { } film ? Open(film, autoPlay) : Open(fileLocation, videoPath, autoPlay);

    /// <summary>
    /// Stores the kind and path and opens them, closing what was open. False (with one error line) when the path
    /// is refused or cannot be opened.
    /// </summary>
    public bool Open(FileLocation location, string? path, bool autoPlay)
    {
        Close();
        fileLocation = location;
        videoPath = path ?? string.Empty;
        if (!VideoPaths.TryResolve(location, videoPath, Engine.Application, out var source, out var refusal))
        {
            Engine.Log.Error($"VideoPlayer: cannot open '{videoPath}' ({location}) on {Name}: {refusal}.");
            return false;
        }

        if (Decoder.Open(source, out var error) is not { } info)
        {
            Engine.Log.Error($"VideoPlayer: cannot open '{videoPath}' ({location}) on {Name}: {error}.");
            return false;
        }

        Opened(source, info, autoPlay);
        return true;
    }

    /// <summary>
    /// Opens a film from its range inside a file, as a content pack gives it (<see cref="ContentPack.Film"/>), closing
    /// what was open. False (with one error line) when the decoder cannot open it.
    /// </summary>
    public bool Open(FileRange film, bool autoPlay)
    {
        Close();
        videoPath = string.Empty;
        _film = film;
        if (Decoder.Open(film, out var error) is not { } info)
        {
            Engine.Log.Error($"VideoPlayer: cannot open the film at {film} on {Name}: {error}.");
            return false;
        }

        Opened(film.ToString(), info, autoPlay);
        return true;
    }

    private void Opened(string source, VideoInfo info, bool autoPlay)
    {
        OpenSource = source;
        DurationSeconds = info.DurationSeconds is { } d && double.IsFinite(d) && d >= 0 ? d : null;
        FrameWidth = Math.Max(0, info.Width);
        FrameHeight = Math.Max(0, info.Height);
        IsLooping = loop;
        IsMuted = mute;
        _time = 0;
        State = autoPlay ? VideoState.Playing : VideoState.Paused;
    }

    /// <summary>Plays on from the current time; a closed player opens its stored path first, a finished video starts over.</summary>
    public void Play()
    {
        if (State == VideoState.Closed)
        {
            Open(autoPlay: true);
            return;
        }

        if (DurationSeconds is { } d && _time >= d)
        {
            _time = 0;
        }

        State = VideoState.Playing;
    }

    public void Pause()
    {
        if (State == VideoState.Playing)
        {
            State = VideoState.Paused;
        }
    }

    /// <summary>Halts playback where it is; a later play goes on from there.</summary>
    public void Stop()
    {
        if (State == VideoState.Playing || State == VideoState.Paused)
        {
            State = VideoState.Stopped;
        }
    }

    /// <summary>Back to the start; with <paramref name="pause"/> also held there, otherwise a playing video plays on.</summary>
    public void Rewind(bool pause)
    {
        if (State == VideoState.Closed)
        {
            return;
        }

        _time = 0;
        if (pause)
        {
            State = VideoState.Paused;
        }
    }

    /// <summary>Moves to a time in milliseconds, held within the video (from 0 to its length when known).</summary>
    public void Seek(long milliseconds)
    {
        if (State == VideoState.Closed)
        {
            return;
        }

        var seconds = Math.Max(0, milliseconds / 1000.0);
        _time = DurationSeconds is { } d ? Math.Min(seconds, d) : seconds;
    }

    public void Close()
    {
        if (State != VideoState.Closed)
        {
            Decoder.Close();
        }

        State = VideoState.Closed;
        OpenSource = string.Empty;
        DurationSeconds = null;
        FrameWidth = 0;
        FrameHeight = 0;
        _time = 0;
    }

    /// <summary>Writes the frame at the current time into the texture; false without a frame.</summary>
    public bool ReadFrame(Texture2D target) => IsOpen && FrameWidth > 0 && Decoder.ReadFrame(_time, target);

    internal void Advance(float deltaSeconds)
    {
        if (State != VideoState.Playing || !IsActiveAndEnabled || !(deltaSeconds > 0))
        {
            return;
        }

        _time += deltaSeconds;
        if (DurationSeconds is not { } d || _time < d)
        {
            return;
        }

        if (IsLooping && d > 0)
        {
            _time %= d;
        }
        else
        {
            _time = d;
            State = VideoState.Stopped;
        }
    }

    protected override void OnAttached() => VideoPlayback.For(Engine).Add(this);

    protected override void OnDetached()
    {
        VideoPlayback.For(Engine).Remove(this);
        Close();
    }

    protected override void Start()
    {
        if (autoOpen && State == VideoState.Closed)
        {
            Open(autoStart);
        }
    }
}
