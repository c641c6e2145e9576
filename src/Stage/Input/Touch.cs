using System.Numerics;

namespace Stage.Input;

/// <summary>
/// One finger in the current frame. <see cref="Position"/> is in screen pixels, (0, 0) at the top-left, y down;
/// <see cref="DeltaPosition"/> is the movement since the previous frame (zero in the began frame);
/// <see cref="TapCount"/> counts quick taps at about the same place (1 for a single tap).
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount = 1)
{
    /// <summary>True in the began, moved and stationary phases.</summary>
    public bool IsDown => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}
