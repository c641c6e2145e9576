/*
 * Tweens start Waiting, then play; Finished and Cancelled ones get dropped.
 */
namespace Stage.Tweening;

internal enum TweenState
{
    Waiting,
    Playing,
    Finished,
    Cancelled,
}
