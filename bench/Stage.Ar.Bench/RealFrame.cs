namespace Stage.Ar.Bench;

/// <summary>
/// One real-picture frame and what both pipelines made of it. Ours: status of the frame's own target (InView
/// frames), its points, the frame's features, how many of the frame keypoints a 1,000-feature ORB puts on the
/// target, the image outline's and the pose outline's largest corner error (null when not found), whether any other
/// target was reported found, milliseconds. The reference (when it ran on the frame): the target it chose (-1 none), whether that is a find
/// (RANSAC inliers at least <see cref="RealFrame.ReferenceMinInliers"/>), its pairs, inliers, keypoints, error, ms.
/// </summary>
public sealed record RealFrame(
    string Group,
    int Index,
    RealShot Shot,
    string Picture,
    double VisibleShare,
    double Occluded,
    TrackingStatus Status,
    int Points,
    int FrameFeatures,
    int KeypointsOnTarget,
    double? Error,
    double? PoseError,
    bool OtherFound,
    double Milliseconds,
    int ReferenceTarget,
    bool ReferenceFind,
    int ReferencePairs,
    int ReferenceInliers,
    int ReferenceKeypoints,
    double? ReferenceError,
    double ReferenceMilliseconds,
    bool ReferenceRan = true)
{
    /// <summary>Inliers the reference needs to call a homography a find (as many as ours needs).</summary>
    public const int ReferenceMinInliers = 15;

    public bool InView => Shot.Kind == RealShotKind.InView && VisibleShare >= 0.5;

    public bool Found => Error is not null;

    /// <summary>The reference found this frame's target.</summary>
    public bool ReferenceFound => Shot.Kind == RealShotKind.InView && ReferenceFind && ReferenceTarget == Shot.Picture && ReferenceError is not null;

    /// <summary>Ours reported some target where none of the dataset is in view, or another target than the one shown.</summary>
    public bool FalsePositive => Shot.Kind == RealShotKind.InView ? OtherFound : OtherFound || Found;

    public bool ReferenceFalsePositive => ReferenceFind && (Shot.Kind != RealShotKind.InView || ReferenceTarget != Shot.Picture);
}
