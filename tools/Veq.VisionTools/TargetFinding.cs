using System.Numerics;

namespace Veq.VisionTools;

/// <summary>
/// Whether a target was found in one frame and, if so, its outline in frame pixels: the target picture's top-left,
/// top-right, bottom-right and bottom-left corners, with the RANSAC inliers behind it and the camera distance.
/// </summary>
public sealed record TargetFinding(bool Found, Vector2[] Corners, int Matches, int Inliers, double DistanceMetres, double Milliseconds);
