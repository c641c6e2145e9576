namespace Stage.Particles;

public sealed class ParticleEmission
{
    public bool enabled = true;

    /// <summary>Particles per second while the system emits.</summary>
    public float rateOverTime = 10f;

    public List<ParticleBurst> bursts = new();
}
