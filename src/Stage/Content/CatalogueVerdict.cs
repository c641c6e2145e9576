namespace Stage.Content;

/// <summary>
/// Whether a file may be taken: accepted, or refused with the reason (transient when asking again may cure it).
/// A verdict nobody made (the default) refuses.
/// </summary>
public readonly record struct CatalogueVerdict(string? Problem, bool Transient, bool IsAccepted)
{
    public static readonly CatalogueVerdict Accepted = new(null, false, true);

    public static CatalogueVerdict Refused(string problem) => new(problem, false, false);

    public static CatalogueVerdict Unavailable(string problem) => new(problem, true, false);
}
