/*
 * Records the pause notifications in order, so tests can compare the sequence.
 */
namespace Stage.Desktop.Tests;

public sealed class PauseRecorder : Behaviour
{
    public List<bool> Calls { get; } = new();

    protected override void OnApplicationPause(bool paused) => Calls.Add(paused);
}
