using Stage.Media;
using Stage.Media.Vlc;

namespace Veq.Media;

/// <summary>
/// Films in the window: players decode with libvlc and their sound goes to the engine's audio output. Without
/// libvlc the runtime has said so once, and the players keep the null decoder (films show their default picture).
/// </summary>
public static class FilmDecoding
{
    /// <summary>True when films will be decoded.</summary>
    public static bool Install(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (VlcRuntime.Start(engine.Log) is not { } runtime)
        {
            return false;
        }

        VideoPlayback.For(engine).DecoderFactory = () => new VlcDecoder(runtime, engine.Audio);
        return true;
    }

    /// <summary>Closes every film and gives libvlc's threads a moment to end before the process does.</summary>
    public static void Shutdown(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        VideoPlayback.For(engine).CloseAll();
        VlcDecoder.SettleAll(TimeSpan.FromSeconds(3));
    }
}
