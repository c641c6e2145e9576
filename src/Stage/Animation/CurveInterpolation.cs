namespace Stage.Animation;

/// <summary>How a curve moves between two keys.</summary>
public enum CurveInterpolation
{
    /// <summary>A straight line from key to key.</summary>
    Linear,

    /// <summary>Hermite segments with automatic tangents, flat at the first and last key.</summary>
    Smooth,

    /// <summary>Holds each key's value until the next key.</summary>
    Constant,
}
