using System.Numerics;
using Stage.Core;

namespace Stage.Particles;

/// <summary>One live particle as the renderer reads it. Positions are local to the system or in world space, as it simulates.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;

    /// <summary>The size now: the start size times the size over lifetime.</summary>
    public float Size;

    /// <summary>The colour now: the start colour times the colour over lifetime.</summary>
    public Color Color;

    /// <summary>Seconds left to live.</summary>
    public float RemainingLifetime;

    /// <summary>Seconds it was given to live.</summary>
    public float StartLifetime;

    public float StartSize;
    public Color StartColor;

    /// <summary>0 when born, 1 when it dies.</summary>
    public readonly float NormalizedAge => StartLifetime > 0 ? 1f - (RemainingLifetime / StartLifetime) : 1f;
}
