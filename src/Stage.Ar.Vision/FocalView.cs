namespace Stage.Ar.Vision;

/// <summary>One view's focal length (frame pixels) and its expected error as a share of it.</summary>
public readonly record struct FocalView(double Focal, double Spread);
