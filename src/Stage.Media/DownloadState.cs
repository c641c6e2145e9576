/*
 * Tracks a FileDownload, which can restart unless Downloading.
 */
namespace Stage.Media;

public enum DownloadState
{
    Idle,
    Downloading,
    Done,
    /// <summary>
    /// Also follows an abort, or a refused name or URL.
    /// </summary>
    Failed,
}
