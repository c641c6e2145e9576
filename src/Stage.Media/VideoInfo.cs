namespace Stage.Media;

/// <summary>What a decoder learnt when it opened a video: its length when known, and its frame size (0 when none).</summary>
public readonly record struct VideoInfo(double? DurationSeconds, int Width, int Height);
