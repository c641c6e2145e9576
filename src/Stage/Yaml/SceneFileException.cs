using Stage.Logging;

namespace Stage.Yaml;

/// <summary>A scene, template or data file that cannot be read: where (file, line, field) and why.</summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string source, long line, string? field, string problem)
        : base(Format(source, line, field, problem))
    {
        Source = source;
        Line = line;
        Field = field;
        Problem = problem;
    }

    public new string Source { get; }

    public long Line { get; }

    public string? Field { get; }

    public string Problem { get; }

    private static string Format(string source, long line, string? field, string problem) =>
        field is null ? $"{source}:{line}: {LogText.OneLine(problem)}" : $"{source}:{line}: field '{LogText.OneLine(field)}': {LogText.OneLine(problem)}";
}
