namespace Stage.Particles;

public enum ParticleShapeType
{
    /// <summary>From a disc of the radius facing forward (+Z), spreading out to the angle at its rim.</summary>
    Cone,

    /// <summary>From inside a ball of the radius, outwards from its centre.</summary>
    Sphere,

    /// <summary>From the object's origin, straight forward (+Z).</summary>
    Point,
}
