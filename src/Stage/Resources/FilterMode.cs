namespace Stage.Resources;

/// <summary>How a texture is sampled between its pixels.</summary>
public enum FilterMode
{
    Point,
    Bilinear,
    /// <summary>Bilinear between the picture's smaller levels too: for pictures drawn much smaller than their size.</summary>
    Trilinear,
}
