using System.Runtime.CompilerServices;

namespace Stage.Media;

/// <summary>
/// The video system of one engine: advances every playing player on the engine clock in the frame's animate
/// phase, then lets the apply-to-mesh companions show the new frames. It is created with the first player.
/// </summary>
public sealed class VideoPlayback
{
    private static readonly ConditionalWeakTable<Engine, VideoPlayback> Systems = new();

    private readonly Engine _engine;
    private readonly List<VideoPlayer> _players = new();
    private readonly List<VideoSurface> _surfaces = new();

    private VideoPlayback(Engine engine)
    {
        _engine = engine;
        engine.AddFrameHook(FramePhase.Animate, Advance);
    }

    /// <summary>Makes the decoder of each new player; by default the null decoder.</summary>
    public Func<IVideoDecoder> DecoderFactory { get; set; } = () => new NullVideoDecoder();

    public static VideoPlayback For(Engine engine) => Systems.GetValue(engine, e => new VideoPlayback(e));

    /// <summary>Closes every player: a host calls it as it shuts down, so native decoders stop before the process ends.</summary>
    public void CloseAll()
    {
        foreach (var player in _players.ToArray())
        {
            player.Close();
        }
    }

    internal void Add(VideoPlayer player) => _players.Add(player);

    internal void Remove(VideoPlayer player) => _players.Remove(player);

    internal void Add(VideoSurface surface) => _surfaces.Add(surface);

    internal void Remove(VideoSurface surface) => _surfaces.Remove(surface);

    private void Advance()
    {
        var dt = _engine.Time.DeltaTime;
        foreach (var player in _players.ToArray())
        {
            player.Advance(dt);
        }

        foreach (var surface in _surfaces.ToArray())
        {
            surface.Refresh();
        }
    }
}
