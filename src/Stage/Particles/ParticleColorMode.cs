namespace Stage.Particles;

public enum ParticleColorMode
{
    /// <summary>Every particle starts with the start colour.</summary>
    Color,

    /// <summary>Each particle starts with a random blend of the two start colours.</summary>
    RandomBetweenTwoColors,
}
