namespace Stage.Animation;

/// <summary>What a clip curve writes on its target object.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    PositionZ,

    /// <summary>Local Euler angles in degrees, like the other two.</summary>
    RotationX,
    RotationY,
    RotationZ,
    ScaleX,
    ScaleY,
    ScaleZ,

    /// <summary>The object's own active flag: on at 0.5 and above.</summary>
    Active,

    /// <summary>A channel of a named colour property of the renderer's own material.</summary>
    MaterialColorR,
    MaterialColorG,
    MaterialColorB,
    MaterialColorA,

    /// <summary>A named float property of the renderer's own material.</summary>
    MaterialFloat,
}
