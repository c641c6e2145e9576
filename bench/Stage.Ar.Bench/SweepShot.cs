using OpenCvSharp;

namespace Stage.Ar.Bench;

/// <summary>
/// One frame of a sweep: the target's pose at mid-exposure (the ground truth) and the poses the shutter saw while
/// open (motion blur; none for a sharp frame); whether the camera pans (the background moves with the target); a
/// cluttered patch in front of the target (frame pixels); brightness gain and contrast around mid-grey.
/// </summary>
public sealed record SweepShot(SweepPose Pose, SweepPose[]? Exposure = null, bool Pan = false, Rect2f? Occluder = null, double Gain = 1, double Contrast = 1);
