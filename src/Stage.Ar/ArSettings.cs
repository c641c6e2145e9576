namespace Stage.Ar;

/// <summary>How the AR layer runs: the dataset's files, the camera source, the focus modes each source supports.</summary>
public sealed record ArSettings
{
    /// <summary>
    /// Focus modes per source: a webcam and the virtual street can hold continuous auto-focus; a still picture or
    /// a video file only has the fixed (normal) mode.
    /// </summary>
    public static IReadOnlyDictionary<CameraSourceKind, IReadOnlyList<FocusMode>> DefaultFocusModes { get; } =
        new Dictionary<CameraSourceKind, IReadOnlyList<FocusMode>>
        {
            [CameraSourceKind.VirtualStreet] = [FocusMode.Normal, FocusMode.ContinuousAuto],
            [CameraSourceKind.Webcam] = [FocusMode.Normal, FocusMode.ContinuousAuto],
            [CameraSourceKind.VideoFile] = [FocusMode.Normal],
            [CameraSourceKind.StillImage] = [FocusMode.Normal],
        };

    public CameraSourceKind CameraSource { get; init; } = CameraSourceKind.VirtualStreet;

    public IReadOnlyDictionary<CameraSourceKind, IReadOnlyList<FocusMode>> FocusModes { get; init; } = DefaultFocusModes;

    /// <summary>The dataset's subfolder under persistent data and streaming assets and the names of its files.</summary>
    public required DatasetFiles DatasetFiles { get; init; }

    /// <summary>Reads the dataset from this folder instead of choosing between persistent data and streaming assets.</summary>
    public string? DatasetFolder { get; init; }

    /// <summary>The engine camera whose projection follows the camera source and relative to which targets are placed.</summary>
    public string ArCameraName { get; init; } = "ARCamera";

    /// <summary>
    /// The dataset is read (and its pictures decoded) on a worker from the moment the tracker is installed, so the
    /// first frames need not wait for it; until it is in, the tracker reports nothing and binds no target.
    /// </summary>
    public bool LoadInBackground { get; init; }

    /// <summary>While found, a target's object is moved so it sits at its pose in front of the AR camera.</summary>
    public bool PlaceTargetsAtPose { get; init; } = true;
}
