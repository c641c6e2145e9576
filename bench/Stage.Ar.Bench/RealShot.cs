namespace Stage.Ar.Bench;

/// <summary>What a real-picture frame shows.</summary>
public enum RealShotKind
{
    /// <summary>A target of the dataset in view.</summary>
    InView,

    /// <summary>Background only.</summary>
    NoTarget,

    /// <summary>A picture that is in no dataset (a stranger) where a target would be.</summary>
    WrongTarget,
}

/// <summary>
/// How one frame is made. The picture (a dataset target, a stranger or none) sits on a plane Pose places before a
/// camera of HorizontalFov degrees; Scale is how much of the frame's width it would cover facing the camera. Over a
/// background photograph with clutter pasted on it; Occlusion is the share of the picture's box a patch covers from
/// one side; then motion blur (px, degrees), light (gain, contrast about mid-grey, a shading ramp), sensor noise
/// (sigma) and JPEG (quality, 0 for none).
/// </summary>
public sealed record RealShot(
    RealShotKind Kind,
    int Picture,
    int Background,
    int Seed,
    PlanePose Pose,
    double HorizontalFov,
    double Occlusion,
    double Blur,
    double BlurAngle,
    double Gain,
    double Contrast,
    double Shade,
    double Noise,
    int Jpeg)
{
    /// <summary>Mild frames: large, not steep, light blur and occlusion, little noise.</summary>
    public bool Mild => Kind == RealShotKind.InView && Pose.Scale >= 0.4 && Pose.Tilt <= 45 && Blur <= 5 && Occlusion <= 0.25 && Noise <= 8;
}
