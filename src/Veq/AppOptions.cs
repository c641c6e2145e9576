namespace Veq;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }

    public double Seconds { get; init; } = 4.0;

    public string? LogFile { get; init; }

    public string? DataDir { get; init; }

    public required string ContentDir { get; init; }
}
