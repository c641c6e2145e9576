namespace Stage.Animation;

/// <summary>What a clip does at its end. <see cref="Default"/> defers to the next setting down (component, state, clip).</summary>
public enum WrapMode
{
    /// <summary>The next setting down decides; a clip that says nothing plays once.</summary>
    Default = 0,

    /// <summary>Plays to the end, then stops and rewinds.</summary>
    Once = 1,

    /// <summary>The same mode as <see cref="Once"/>.</summary>
    Clamp = Once,

    /// <summary>Starts over at the end.</summary>
    Loop = 2,

    /// <summary>Runs forwards and backwards in turn.</summary>
    PingPong = 4,

    /// <summary>Holds the last frame at the end and keeps playing.</summary>
    ClampForever = 8,
}
