namespace Stage.Content;

/// <summary>Whether a file may be taken: accepted, or refused with the reason (transient when asking again may cure it).</summary>
public readonly record struct CatalogueVerdict(string? Problem, bool Transient)
{
    public static readonly CatalogueVerdict Accepted = new(null, false);

    public bool IsAccepted => Problem is null;

    public static CatalogueVerdict Refused(string problem) => new(problem, false);

    public static CatalogueVerdict Unavailable(string problem) => new(problem, true);
}
