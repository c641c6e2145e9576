namespace Stage.Tweening;

/// <summary>One component of a position, scale or set of Euler angles.</summary>
public enum TweenAxis
{
    X,
    Y,
    Z,
}
