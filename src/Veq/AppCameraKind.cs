namespace Veq;

public enum AppCameraKind
{
    /// <summary>The virtual street, walked with keyboard and mouse.</summary>
    Virtual,

    /// <summary>No image: statuses come from scenario steps.</summary>
    Simulated,

    Webcam,

    /// <summary>A video file or a still picture.</summary>
    File,
}
