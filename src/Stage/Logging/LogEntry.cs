namespace Stage;

/// <summary>One log line: its level and the text exactly as the caller wrote it.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text)
{
    /// <summary>The line as it appears on the console and in a log file.</summary>
    public override string ToString() => $"{Prefix(Level)}: {Text}";

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
