using Raylib_cs;
using Stage.Logging;

namespace Stage.Desktop.Audio;

/// <summary>
/// Raylib's audio output device. Without a device the viewer runs on silently: one warning and
/// <see cref="Available"/> false; the engine's audio sources keep their own time either way.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    private RaylibAudio(bool available) => Available = available;

    public bool Available { get; private set; }

    public static RaylibAudio Open(Log log)
    {
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            return new RaylibAudio(true);
        }

        log.Warning("No audio device could be opened; the viewer runs without sound.");
        return new RaylibAudio(false);
    }

    public void Dispose()
    {
        if (Available)
        {
            Raylib.CloseAudioDevice();
            Available = false;
        }
    }
}
