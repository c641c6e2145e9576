using Raylib_cs;
using Stage.Logging;

namespace Stage.Desktop.Audio;

/// <summary>
/// Raylib's audio output device. Without a device the viewer runs on silently: one warning and
/// <see cref="Available"/> false; the engine's audio sources keep their own time either way. An open device runs
/// its mixing thread all the time, silence or not (on ALSA's null device that thread never blocks and takes a whole
/// core), so the device is opened once to see that it works, then closed, and runs only while something sounds:
/// the output wakes it for a voice and lets it sleep when none is left.
/// </summary>
public sealed class RaylibAudio : IDisposable
{
    private readonly Log _log;

    private RaylibAudio(Log log, bool available)
    {
        _log = log;
        Available = available;
    }

    public bool Available { get; private set; }

    /// <summary>True while the device is open and its mixing thread runs.</summary>
    public bool IsRunning { get; private set; }

    /// <summary>Times the device was opened for sound after the first check (for checks).</summary>
    public int Wakes { get; private set; }

    public static RaylibAudio Open(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        Raylib.InitAudioDevice();
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
            return new RaylibAudio(log, true);
        }

        log.Warning("No audio device could be opened; the viewer runs without sound.");
        return new RaylibAudio(log, false);
    }

    /// <summary>Opens the device if it sleeps; false when there is none (a device that stopped opening is one warning).</summary>
    public bool Wake()
    {
        if (!Available)
        {
            return false;
        }

        if (IsRunning)
        {
            return true;
        }

        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Available = false;
            _log.Warning("The audio device could not be opened again; the viewer runs without sound.");
            return false;
        }

        IsRunning = true;
        Wakes++;
        return true;
    }

    /// <summary>Closes the device; its streams must have been released first.</summary>
    public void Sleep()
    {
        if (IsRunning)
        {
            Raylib.CloseAudioDevice();
            IsRunning = false;
        }
    }

    public void Dispose()
    {
        Sleep();
        Available = false;
    }
}
