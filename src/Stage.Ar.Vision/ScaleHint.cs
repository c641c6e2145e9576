namespace Stage.Ar.Vision;

/// <summary>
/// The scale a target is seen at, for matching within it: each query's scale (frame pixels per pixel of its pyramid
/// level), the picture's pixels per frame pixel, and the factor a match may stray from that either way.
/// </summary>
public readonly record struct ScaleHint(float[] QueryScales, float Ratio, float Tolerance);
