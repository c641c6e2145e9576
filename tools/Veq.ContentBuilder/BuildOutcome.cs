namespace Veq.ContentBuilder;

/// <summary>
/// What a build did: wrote the outputs, found them up to date, or stopped on a problem; and the warnings about its
/// targets (one line each, newline-separated; empty when there are none), repeated on up-to-date runs.
/// </summary>
public sealed record BuildOutcome(bool Built, int Targets, string? Problem, string Warnings = "");
