using Stage.Audio;

namespace Stage.Tests.Sound;

/// <summary>An output that writes down what it is told, as "start NAME", "stop NAME", and counts updates.</summary>
internal sealed class RecordingOutput : IAudioOutput
{
    public List<string> Calls { get; } = new();

    public int Updates { get; private set; }

    public void Start(AudioVoice voice) => Calls.Add($"start {voice.Clip.Name}");

    public void Stop(AudioVoice voice) => Calls.Add($"stop {voice.Clip.Name}");

    public void Update(AudioVoice voice) => Updates++;
}
