using VEQ_Utilities;

namespace Veq.Behaviours.Interaction;

/// <summary>Plays the audio source of the object that carries it, found again by its name (for scene events).</summary>
public sealed class PlayAudioOnObject : Behaviour
{
    public void PlayAudio() => AudioVideoUtils.PlayAudioSource(SceneObject.Name, true);
}
