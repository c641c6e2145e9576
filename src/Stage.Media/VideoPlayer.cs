using Stage.Content;
using Stage.Core;
using Stage.Resources;

namespace Stage.Media;

/// <summary>
/// Opens a video from a path read according to its file-location kind and plays it. The loop and mute settings are
/// taken when a video opens, so changing them while one is open takes effect at the next open. With
/// <see cref="autoOpen"/> it opens its path when it starts; with <see cref="autoStart"/> that open also plays.
/// A film that cannot be opened, or stops being readable while it plays, is one warning and leaves the player
/// closed (its surfaces show their default texture). The clock: on a decoder that plays in real time
/// (<see cref="IClockedDecoder"/>) the time follows the decoder's position, films are not slowed by the time scale
/// (like the engine's sound) and hold while the app is paused or the player's object is inactive; on any other
/// decoder the player counts scaled engine time itself. While content is signed, a URL is played only from a
/// checked local copy (<see cref="VouchedFilm"/>): the player is open and waits at 0 s until the copy is in place.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    private IVideoDecoder? _decoder;
    private FileRange? _film;
    private string _videoPath = string.Empty;
    private double _time;
    private bool _decoderOpen;
    private bool _held;
    private Task<string?>? _fetch;
    private CancellationTokenSource? _stopFetch;
    private string _fetchTarget = string.Empty;

    public bool loop { get; set; }

    public bool autoStart { get; set; } = true;

    public bool autoOpen { get; set; }

    public bool mute { get; set; }

    /// <summary>0 to 1, times the engine's master volume; read every frame (mute, taken at open, silences it).</summary>
    public float volume { get; set; } = 1f;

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

    /// <summary>Goes up with every open, so a surface knows a frame it holds belongs to an earlier film.</summary>
    public int OpenCount { get; private set; }

    /// <summary>True while a URL film is being fetched and checked before it plays.</summary>
    public bool IsFetching => _fetch is not null;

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
    /// Stores the kind and path and opens them, closing what was open. False (with one warning) when the path
    /// is refused or cannot be opened.
    /// </summary>
    public bool Open(FileLocation location, string? path, bool autoPlay)
    {
        Close();
        fileLocation = location;
        videoPath = path ?? string.Empty;
        if (!VideoPaths.TryResolve(location, videoPath, Engine.Application, out var source, out var refusal))
        {
            Engine.Log.Warning($"VideoPlayer: cannot open '{videoPath}' ({location}) on {Name}: {refusal}.");
            return false;
        }

        if (VideoPaths.IsUrl(source) && Engine.AssetBundles.Settings.Catalogue is not null)
        {
            Fetch(new Uri(source), autoPlay);
            return true;
        }

        if (OpenDecoder(source) is not { } info)
        {
            return false;
        }

        Opened(source, info, autoPlay);
        return true;
    }

    private VideoInfo? OpenDecoder(string source)
    {
        if (Decoder is IClockedDecoder clocked)
        {
            clocked.Loop = loop;
        }

        if (Decoder.Open(source, out var error) is not { } info)
        {
            Engine.Log.Warning($"VideoPlayer: cannot open '{videoPath}' ({fileLocation}) on {Name}: {error}.");
            return null;
        }

        _decoderOpen = true;
        return info;
    }

    /// <summary>Opens at once and waits at 0 s while the checked copy is fetched; the decoder opens it when it is in place.</summary>
    private void Fetch(Uri url, bool autoPlay)
    {
        _fetchTarget = VouchedFilm.PathFor(Engine, url);
        var stop = new CancellationTokenSource();
        _stopFetch = stop;
        var settings = Engine.AssetBundles.Settings;
        var target = _fetchTarget;
        _fetch = Task.Run(() => VouchedFilm.FetchAsync(url, target, settings, stop.Token));
        Opened(url.AbsoluteUri, new VideoInfo(null, 0, 0), autoPlay);
    }

    private void CollectFetch()
    {
        if (_fetch is not { IsCompleted: true } done)
        {
            return;
        }

        var problem = done.IsCompletedSuccessfully ? done.Result : done.Exception?.GetBaseException().Message ?? "it was stopped";
        _fetch = null;
        _stopFetch = null;
        if (problem is not null)
        {
            Engine.Log.Warning($"VideoPlayer: cannot open '{OpenSource}' on {Name}: {problem}.");
            Close();
            return;
        }

        var wanted = State;
        var url = OpenSource;
        if (OpenDecoder(_fetchTarget) is not { } info)
        {
            Close();
            return;
        }

        Taken(info);
        OpenSource = url;
        if (Decoder is IClockedDecoder clocked)
        {
            // A seek asked while the copy was on its way is made now.
            if (_time > 0)
            {
                clocked.Seek(_time);
            }

            if (wanted == VideoState.Playing)
            {
                clocked.Play();
            }
        }
    }

    /// <summary>
    /// Opens a film from its range inside a file, as a content pack gives it (<see cref="ContentPack.Film"/>), closing
    /// what was open. False (with one warning) when the decoder cannot open it.
    /// </summary>
    public bool Open(FileRange film, bool autoPlay)
    {
        Close();
        videoPath = string.Empty;
        _film = film;
        if (Decoder is IClockedDecoder clocked)
        {
            clocked.Loop = loop;
        }

        if (Decoder.Open(film, out var error) is not { } info)
        {
            Engine.Log.Warning($"VideoPlayer: cannot open the film at {film} on {Name}: {error}.");
            return false;
        }

        _decoderOpen = true;

        Opened(film.ToString(), info, autoPlay);
        return true;
    }

    private void Opened(string source, VideoInfo info, bool autoPlay)
    {
        OpenSource = source;
        Taken(info);
        IsLooping = loop;
        IsMuted = mute;
        OpenCount++;
        _time = 0;
        _held = false;
        State = autoPlay ? VideoState.Playing : VideoState.Paused;
        if (autoPlay && _decoderOpen && Decoder is IClockedDecoder clocked)
        {
            clocked.Play();
        }
    }

    private void Taken(VideoInfo info)
    {
        DurationSeconds = info.DurationSeconds is { } d && double.IsFinite(d) && d >= 0 ? d : null;
        FrameWidth = Math.Max(0, info.Width);
        FrameHeight = Math.Max(0, info.Height);
    }

    private IClockedDecoder? Clocked => _decoderOpen ? _decoder as IClockedDecoder : null;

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
        if (!_held)
        {
            Clocked?.Play();
        }
    }

    public void Pause()
    {
        if (State == VideoState.Playing)
        {
            State = VideoState.Paused;
            Clocked?.Pause();
        }
    }

    /// <summary>Halts playback where it is; a later play goes on from there.</summary>
    public void Stop()
    {
        if (State == VideoState.Playing || State == VideoState.Paused)
        {
            State = VideoState.Stopped;
            Clocked?.Pause();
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
        Clocked?.Seek(0);
        if (pause)
        {
            State = VideoState.Paused;
            Clocked?.Pause();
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
        Clocked?.Seek(_time);
    }

    public void Close()
    {
        if (_decoderOpen)
        {
            _decoderOpen = false;
            Decoder.Close();
        }

        _stopFetch?.Cancel();
        _stopFetch = null;
        _fetch = null;
        _held = false;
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
        CollectFetch();
        if (Clocked is { } clocked)
        {
            Follow(clocked);
            return;
        }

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

    /// <summary>A real-time decoder: the player takes its position, size, length and end, and holds it while the app is paused.</summary>
    private void Follow(IClockedDecoder clocked)
    {
        if (clocked.Failure is { } failure)
        {
            Engine.Log.Warning($"VideoPlayer: the film '{OpenSource}' on {Name} stopped: {failure}.");
            Close();
            return;
        }

        DurationSeconds = clocked.DurationSeconds ?? DurationSeconds;
        FrameWidth = clocked.FrameWidth;
        FrameHeight = clocked.FrameHeight;
        clocked.SetVolume(IsMuted ? 0f : Math.Clamp(float.IsFinite(volume) ? volume : 1f, 0f, 1f) * Engine.Audio.Volume);
        if (State != VideoState.Playing)
        {
            return;
        }

        var hold = Engine.IsPaused || !IsActiveAndEnabled;
        if (hold != _held)
        {
            _held = hold;
            if (hold)
            {
                clocked.Pause();
            }
            else
            {
                clocked.Play();
            }
        }

        _time = clocked.PositionSeconds;
        if (clocked.HasEnded)
        {
            _time = DurationSeconds ?? _time;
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
