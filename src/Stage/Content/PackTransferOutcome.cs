namespace Stage.Content;

/// <summary>How one attempt of a pack transfer ended: done, or an error that a retry may or may not cure.</summary>
internal readonly record struct PackTransferOutcome(string? Error, bool Retry)
{
    public static readonly PackTransferOutcome Done = new(null, false);

    public bool Succeeded => Error is null;

    public static PackTransferOutcome Again(string error) => new(error, true);

    public static PackTransferOutcome Fatal(string error) => new(error, false);
}
