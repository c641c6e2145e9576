namespace Stage.Audio;

/// <summary>
/// Where voices are heard. The engine keeps time for every voice itself, so a backend only follows: it is told
/// when a voice starts and stops, and once a frame what each playing voice looks like now.
/// </summary>
public interface IAudioOutput
{
    /// <summary>A voice begins at <see cref="AudioVoice.Time"/>.</summary>
    void Start(AudioVoice voice);

    /// <summary>A voice ended or was stopped; it is not given again.</summary>
    void Stop(AudioVoice voice);

    /// <summary>Once a frame for each voice that has not stopped: volume, pitch, loop, pause and position as now.</summary>
    void Update(AudioVoice voice);
}
