/*
 * Names the stages of a download; a default value reads as NotRequested.
 */
namespace Stage;

public enum DownloadState
{
    NotRequested,
    InProgress,
    Finished,
    Failed,
}
