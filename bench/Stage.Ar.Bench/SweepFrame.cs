using System.Numerics;

namespace Stage.Ar.Bench;

/// <summary>
/// What our pipeline (and, on sampled frames, the reference) made of one sweep frame: target 0's status, its corner
/// error in px and its corners (null without corners), the error of a fresh detection on the frame alone, how much of the target was in the frame, whether another target was found.
/// </summary>
public sealed record SweepFrame(
    string Sweep,
    int Index,
    TrackingStatus Status,
    TrackingStatusDetail Detail,
    int Points,
    bool Searched,
    double? Error,
    double VisibleShare,
    double FrameCoverage,
    bool OtherFound,
    double Milliseconds,
    bool ReferenceRan = false,
    double? ReferenceError = null,
    Vector2[]? Corners = null,
    double? DetectError = null)
{
    /// <summary>In view: at least half of the target's outline inside the frame.</summary>
    public bool InView => VisibleShare >= 0.5;

    public bool Found => TrackingRules.IsFound(Status);
}
