namespace Veq.Fuzz;

/// <summary>Whether a refusal is one clear error: it names the file, is one line, and carries no stack or inner exception.</summary>
public static class Clarity
{
    /// <summary>Longer than this is no longer a line a user reads (it has swallowed a chunk of the input).</summary>
    public const int MaxLength = 2000;

    /// <summary>Null when the error is clear, else what is wrong with it.</summary>
    public static string? Problem(string message, string file)
    {
        if (!message.Contains(file, StringComparison.Ordinal))
        {
            return $"the error does not name '{file}'";
        }

        if (message.Contains('\n', StringComparison.Ordinal) || message.Contains('\r', StringComparison.Ordinal))
        {
            return "the error is more than one line";
        }

        if (message.Contains("   at ", StringComparison.Ordinal) || message.Contains("--->", StringComparison.Ordinal))
        {
            return "the error carries a stack trace";
        }

        return message.Length > MaxLength ? $"the error is {message.Length} characters long" : null;
    }

    /// <summary>The verdict for an exception of the reader's own refusal type.</summary>
    public static Verdict Refusal(Exception e, string file) =>
        e.InnerException is { } inner
            ? Verdict.Finding("unclear", $"the refusal wraps {inner.GetType().Name}: {Short(e.Message)}")
            : Problem(e.Message, file) is { } problem ? Verdict.Finding("unclear", $"{problem}: {Short(e.Message)}") : Verdict.Rejected;

    /// <summary>The verdict for refusals that are log lines: exactly one error line, and it must be clear.</summary>
    public static Verdict RefusalLines(IReadOnlyList<string> errors, string file)
    {
        if (errors.Count != 1)
        {
            return Verdict.Finding("unclear", $"{errors.Count} error lines for one refusal: {Short(string.Join(" / ", errors))}");
        }

        return Problem(errors[0], file) is { } problem ? Verdict.Finding("unclear", $"{problem}: {Short(errors[0])}") : Verdict.Rejected;
    }

    public static string Short(string text) => text.Length <= 300 ? text : string.Concat(text.AsSpan(0, 300), "...");
}
