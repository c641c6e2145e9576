namespace Veq.ContentBuilder;

/// <summary>How a generated film moves its mural; every kind comes back to where it started, so the film loops.</summary>
public enum FilmMotion
{
    /// <summary>A slow zoom into the middle and back, with a little colour swing.</summary>
    Drift,

    /// <summary>Soft coloured lights drifting over the picture.</summary>
    Glow,

    /// <summary>A band of light sweeping across.</summary>
    Shine,

    /// <summary>The colours turning once round the colour wheel.</summary>
    Tint,
}
