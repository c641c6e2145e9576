namespace Stage.Content;

/// <summary>Where one file of the asset-bundle manager stands in this run.</summary>
public enum BundleDownloadState
{
    NotRequested,
    InProgress,
    Finished,
    Failed,
}
