namespace Stage.Logging;

/// <summary>
/// One log line: its level and the text exactly as the caller wrote it, and optionally a detail too long for one
/// line (an exception's stack trace) that only a log file keeps.
/// </summary>
public readonly record struct LogEntry(LogLevel Level, string Text, string? Detail = null)
{
    /// <summary>An info line meant for the user, which a console that shows only warnings and errors shows too.</summary>
    public bool IsNotice { get; init; }

    /// <summary>The line as it appears on the console and in a log file.</summary>
    public override string ToString() => $"{Prefix(Level)}: {Text}";

    internal static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}
