namespace Stage.Ar.Vision;

/// <summary>How well a picture will track: a score from 0 to 100, the measures behind it and what holds it back.</summary>
public sealed record TrackabilityRating(
    int Score,
    int Features,
    double Coverage,
    double Repeated,
    double Contrast,
    IReadOnlyList<string> Reasons);
