using System.Numerics;

namespace Veq.VisionTools;

/// <summary>
/// Whether a target was found in one frame and, if so, its outline in frame pixels: the target picture's top-left,
/// top-right, bottom-right and bottom-left corners, with the RANSAC inliers behind it and the camera distance.
/// </summary>
public sealed record TargetFinding(bool Found, Vector2[] Corners, int Matches, int Inliers, double DistanceMetres, double Milliseconds)
{
    /// <summary>The outline the pose draws (what content placed at the target lines up with); empty when not found.</summary>
    public Vector2[] PoseCorners { get; init; } = [];

    /// <summary>The focal length learnt for an uncalibrated camera (frame pixels), null while unknown or calibrated.</summary>
    public double? FocalPixels { get; init; }

    /// <summary>Views of the target the focal length was learnt from.</summary>
    public int FocalViews { get; init; }
}
