using Stage.Logging;

namespace Stage.Content;

/// <summary>A content pack that cannot be used; the message names the pack and the problem.</summary>
public sealed class ContentPackException : Exception
{
    public ContentPackException(string pack, string problem)
        : base($"Content pack '{pack}' cannot be used: {LogText.OneLine(problem, 3 * LogText.MaxLength)}.")
    {
        Pack = pack;
        Problem = problem;
    }

    public string Pack { get; }

    public string Problem { get; }
}
