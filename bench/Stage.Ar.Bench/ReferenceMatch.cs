using System.Numerics;

namespace Stage.Ar.Bench;

/// <summary>
/// What the reference made of a frame: the best-voted target (-1 for none), its outline (null without a
/// homography), the frame's keypoints, that target's ratio-test pairs and RANSAC inliers.
/// </summary>
public sealed record ReferenceMatch(int Target, Vector2[]? Corners, int Keypoints, int Pairs, int Inliers);
