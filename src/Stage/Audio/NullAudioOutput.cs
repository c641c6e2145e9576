namespace Stage.Audio;

/// <summary>The output when there is no audio device: does as little as possible, so nothing is heard and nothing fails.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    public static readonly NullAudioOutput Instance = new();

    public void Start(AudioVoice voice)
    {
    }

    public void Stop(AudioVoice voice)
    {
    }

    public void Update(AudioVoice voice)
    {
    }
}
