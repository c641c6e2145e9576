namespace Stage.Input;

/// <summary>What a touch did in the current frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger came down.</summary>
    Began,

    /// <summary>The finger moved.</summary>
    Moved,

    /// <summary>The finger is down and did not move.</summary>
    Stationary,

    /// <summary>The finger was lifted; the touch is gone next frame.</summary>
    Ended,

    /// <summary>The backend lost the touch (focus lost, too many fingers); the touch is gone next frame.</summary>
    Canceled,
}
