namespace Stage.Particles;

/// <summary>Scales each particle's start size from one factor at birth to another at death.</summary>
public sealed class ParticleSizeOverLifetime
{
    public bool enabled;
    public float start = 1f;
    public float end = 1f;
}
