namespace Stage;

/// <summary>The places in a frame where engine systems and backends hook their steps.</summary>
public enum FramePhase
{
    /// <summary>Touches, the UI event system and gestures.</summary>
    Input,

    /// <summary>The tracker processes the newest camera frame and calls tracking-state handlers.</summary>
    ArUpdate,

    /// <summary>Tweens, animations, animators, particles, audio and video advance.</summary>
    Animate,

    /// <summary>The backend draws 3D, UI and (when it says so) the GUI pass.</summary>
    Render,
}
