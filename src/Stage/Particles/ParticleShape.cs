namespace Stage.Particles;

/// <summary>Where particles are born and which way they go; without it they start at the origin going forward.</summary>
public sealed class ParticleShape
{
    public bool enabled = true;
    public ParticleShapeType shapeType = ParticleShapeType.Cone;

    /// <summary>The cone's spread at its rim in degrees, 0 to 90.</summary>
    public float angle = 25f;

    public float radius = 1f;
}
