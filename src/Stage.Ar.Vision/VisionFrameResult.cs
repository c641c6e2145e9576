namespace Stage.Ar.Vision;

/// <summary>What the pipeline made of one frame: a result per target (dataset order) and any problem with the frame.</summary>
public sealed record VisionFrameResult(double Timestamp, VisionTargetResult[] Targets, string? Warning, bool Detected, int FrameFeatures)
{
    /// <summary>The frame's device pose: the poses are relative to where the camera stood then.</summary>
    public System.Numerics.Matrix4x4? DevicePose { get; init; }

    /// <summary>The camera the poses were found through: the frame's, or for an uncalibrated one the learnt focal length.</summary>
    public CameraIntrinsics Intrinsics { get; init; }

    /// <summary>The views the learnt focal length of <see cref="Intrinsics"/> comes from; 0 when it is not a learnt one.</summary>
    public int FocalViews { get; init; }

    /// <summary>How long the pipeline took on the frame (milliseconds of wall time, for measures).</summary>
    public double ProcessMilliseconds { get; init; }

    /// <summary>Stopwatch ticks when the frame was handed to the worker, when the worker began it and when it finished (0 when run in the update; for measures).</summary>
    public (long Handed, long Started, long Finished) Ticks { get; init; }
}
