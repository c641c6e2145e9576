namespace Stage.Render;

/// <summary>
/// The built-in shapes, in a left-handed Y-up space: a sphere of diameter 1, a cylinder of height 2 (along Y) and
/// diameter 1, a cube of side 1, a plane of 10 by 10 in XZ facing up, a quad of 1 by 1 in XY facing -Z.
/// </summary>
public enum PrimitiveType
{
    Sphere,
    Cylinder,
    Cube,
    Plane,
    Quad,
}
