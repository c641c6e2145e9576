using System.Numerics;

namespace Stage.Ar.Bench;

/// <summary>
/// A rendered real-picture frame: the frame, the picture's true outline (null without a picture; top-left,
/// top-right, bottom-right, bottom-left), the share of the outline inside the frame and of the picture covered.
/// </summary>
public sealed record RealView(CameraFrame Frame, Vector2[]? Truth, double VisibleShare, double Occluded);
