namespace Stage.Media;

/// <summary>Where a video player reads its path from, first to last as content names them.</summary>
public enum FileLocation
{
    /// <summary>An absolute file path or an http(s) URL.</summary>
    PathOrUrl,

    /// <summary>Relative to the project folder (the folder that holds the app's data folder).</summary>
    Project,

    /// <summary>Relative to the read-only streaming-assets folder shipped with the app.</summary>
    StreamingAssets,

    /// <summary>Relative to the app's data folder.</summary>
    Data,

    /// <summary>Relative to the writable persistent-data folder.</summary>
    Persistent,
}
