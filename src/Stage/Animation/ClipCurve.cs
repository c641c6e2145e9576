namespace Stage.Animation;

/// <summary>
/// One animated value of a clip: the object at <see cref="Path"/> below the animated object ("" for the object
/// itself, "Arm/Hand" below it), what is written there and the curve that gives it.
/// </summary>
public sealed record ClipCurve(string Path, AnimatedProperty Property, AnimationCurve Curve, string MaterialProperty = "");
