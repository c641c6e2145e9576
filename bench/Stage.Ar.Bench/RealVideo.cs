using OpenCvSharp;

namespace Stage.Ar.Bench;

/// <summary>
/// A video of one target on a wall, 30 frames a second: each frame's shot, and where a passer-by covers the view
/// (frame pixels; null when no one does).
/// </summary>
public sealed record RealVideo(string Name, int Target, int Background, IReadOnlyList<RealShot> Shots, IReadOnlyList<Rect?> Occluders);
