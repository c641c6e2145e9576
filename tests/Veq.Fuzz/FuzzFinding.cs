namespace Veq.Fuzz;

/// <summary>One input that did what it must not: its number, the fault's class and what happened, and where the input was saved.</summary>
public sealed record FuzzFinding(string Format, long Seed, long Index, string Fault, string Detail, string? SavedAs)
{
    public override string ToString() =>
        $"{Format} input {Index} (seed {Seed}): {Fault}: {Printable(Detail)}" + (SavedAs is null ? "" : $" [input saved as {SavedAs}]");

    /// <summary>The detail on one line: control characters (input the reader echoed) shown as escapes.</summary>
    private static string Printable(string text) =>
        string.Concat(text.Select(c => char.IsControl(c) || char.IsSurrogate(c) ? $"\\u{(int)c:x4}" : c.ToString()));
}
