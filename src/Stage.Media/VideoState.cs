namespace Stage.Media;

public enum VideoState
{
    /// <summary>No video open.</summary>
    Closed,

    /// <summary>Open and held at its current time (after an open without auto-play, a pause or a rewind).</summary>
    Paused,

    Playing,

    /// <summary>Halted by a stop, or at the end of a video that does not loop; the time stays where it was.</summary>
    Stopped,
}
