namespace Stage.Logging;

/// <summary>
/// Text from outside (a name, a key, a parser's message quoting the input) made fit for one log line: control
/// characters shown as '?', and anything past a few hundred characters cut, since a refusal that quotes a whole
/// hostile file is no longer an error a user can read.
/// </summary>
public static class LogText
{
    public const int MaxLength = 400;

    /// <param name="max">How many characters are kept; a message that wraps another one's keeps more.</param>
    public static string OneLine(string text, int max = MaxLength)
    {
        ArgumentNullException.ThrowIfNull(text);
        var cut = text.Length > max;
        var kept = cut ? text[..max] : text;
        var line = Stage.Resources.ResourcePath.Printable(kept);
        return cut ? $"{line}... ({text.Length} characters)" : line;
    }
}
