using Stage.Core;

namespace Stage.Particles;

/// <summary>The main settings of a particle system; times in seconds, speeds in units per second.</summary>
public sealed class ParticleMain
{
    /// <summary>The length of one emission cycle.</summary>
    public float duration = 5f;

    /// <summary>Starts a new cycle at the end of each; without it emission ends after one.</summary>
    public bool loop = true;

    /// <summary>Seconds after play before the first cycle starts.</summary>
    public float startDelay;

    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;
    public ParticleColorMode startColorMode = ParticleColorMode.Color;
    public Color startColor = Color.White;

    /// <summary>The second colour for <see cref="ParticleColorMode.RandomBetweenTwoColors"/>.</summary>
    public Color startColor2 = Color.White;

    /// <summary>Multiplies the world's gravity (9.81 down) that pulls the particles.</summary>
    public float gravityModifier;

    /// <summary>Emission past this many live particles is dropped.</summary>
    public int maxParticles = 1000;

    public bool playOnAwake = true;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
}
