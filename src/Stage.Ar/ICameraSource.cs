namespace Stage.Ar;

/// <summary>Where camera frames come from: the virtual street, a webcam, a video file or a still picture.</summary>
public interface ICameraSource
{
    /// <summary>The source's kind, which decides the focus modes the camera device accepts.</summary>
    CameraSourceKind Kind { get; }

    CameraIntrinsics Intrinsics { get; }

    /// <summary>The newest frame at the given engine time (seconds), or null when the source has none yet.</summary>
    CameraFrame? ReadFrame(double time);
}
