namespace Stage.Particles;

/// <summary>A number of particles emitted at once at a time of the cycle, repeated for some cycles at an interval.</summary>
public sealed class ParticleBurst
{
    public float time;
    public int count = 30;

    /// <summary>How many times it fires in a cycle; 0 fires at every interval until the cycle ends.</summary>
    public int cycles = 1;

    public float interval = 0.01f;
}
