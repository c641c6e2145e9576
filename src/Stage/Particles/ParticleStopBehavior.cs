namespace Stage.Particles;

public enum ParticleStopBehavior
{
    /// <summary>No new particles; those alive finish their lifetime, then the system is stopped.</summary>
    LetLiveOnesFinish,

    /// <summary>No new particles and the live ones are removed at once.</summary>
    ClearLiveOnes,
}
