namespace Veq.Fuzz;

/// <summary>One input that did what it must not: its number, the fault's class and what happened, and where the input was saved.</summary>
public sealed record FuzzFinding(string Format, long Seed, long Index, string Fault, string Detail, string? SavedAs)
{
    public override string ToString() =>
        $"{Format} input {Index} (seed {Seed}): {Fault}: {Detail}" + (SavedAs is null ? "" : $" [input saved as {SavedAs}]");
}
