using Stage.Core;

namespace Stage.Particles;

/// <summary>Tints each particle from one colour at birth to another at death, on top of its start colour.</summary>
public sealed class ParticleColorOverLifetime
{
    public bool enabled;
    public Color start = Color.White;
    public Color end = Color.White;
}
