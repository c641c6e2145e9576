namespace Stage.Particles;

internal enum ParticleState
{
    Stopped,
    Playing,

    /// <summary>Stopped by a call: no emission, the live particles finish.</summary>
    Stopping,
    Paused,
}
