namespace Stage.Audio;

/// <summary>An output that can also play sound made as it plays (<see cref="SoundStream"/>), beside its voices.</summary>
public interface ISoundStreamOutput
{
    void Start(SoundStream stream);

    void Stop(SoundStream stream);

    /// <summary>Once a frame for each stream: moves what was written to the device, at the stream's volume.</summary>
    void Update(SoundStream stream);
}
