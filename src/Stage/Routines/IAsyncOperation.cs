namespace Stage.Routines;

/// <summary>Work that finishes later; a routine that yields one resumes on the first frame after it is done.</summary>
public interface IAsyncOperation
{
    bool IsDone { get; }

    /// <summary>From 0 to 1.</summary>
    float Progress { get; }
}
