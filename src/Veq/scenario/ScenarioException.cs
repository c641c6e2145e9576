namespace Veq.Scenario;

/// <summary>A script that cannot be run; the message is "file:line: problem".</summary>
public sealed class ScenarioException : Exception
{
    public ScenarioException(string file, int line, string problem)
        : base($"{file}:{line.ToString(System.Globalization.CultureInfo.InvariantCulture)}: {LogText.OneLine(problem)}")
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; }

    public int Line { get; }

    public string Problem { get; }
}
