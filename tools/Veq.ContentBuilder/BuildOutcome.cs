namespace Veq.ContentBuilder;

/// <summary>What a build did: wrote the outputs, found them up to date, or stopped on a problem.</summary>
public sealed record BuildOutcome(bool Built, int Targets, string? Problem);
