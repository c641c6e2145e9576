namespace Stage.Media;

/// <summary>Where a video player reads its path from, first to last as content names them.</summary>
public enum FileLocation
{
    /// <summary>An absolute file path or an http(s) URL.</summary>
    AbsolutePathOrURL,

    /// <summary>Relative to the project folder (the folder that holds the app's data folder).</summary>
    RelativeToProjectFolder,

    /// <summary>Relative to the read-only streaming-assets folder shipped with the app.</summary>
    RelativeToStreamingAssetsFolder,

    /// <summary>Relative to the app's data folder.</summary>
    RelativeToDataFolder,

    /// <summary>Relative to the writable persistent-data folder.</summary>
    RelativeToPersistentDataFolder,
}
