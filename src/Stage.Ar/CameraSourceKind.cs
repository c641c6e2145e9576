namespace Stage.Ar;

/// <summary>The kinds of camera source the viewer can run on.</summary>
public enum CameraSourceKind
{
    VirtualStreet,
    Webcam,
    VideoFile,
    StillImage,
}
