namespace Veq;

/// <summary>What the command line asked for.</summary>
public sealed record AppOptions
{
    /// <summary>The window's size when none is asked for: a phone held upright, shrunk to fit the screen if needed.</summary>
    public const int DefaultWidth = 540;

    public const int DefaultHeight = 960;

    /// <summary>Frames drawn before a screenshot when <c>--frames</c> is not given.</summary>
    public const int DefaultScreenshotFrames = 3;

    public const int MinSide = 100;

    public const int MaxSide = 16384;

    public bool Headless { get; init; }

    public double Seconds { get; init; } = 4.0;

    public string? LogFile { get; init; }

    public string? DataDir { get; init; }

    public required string ContentDir { get; init; }

    /// <summary>The window's size; null for the default, fitted to the screen.</summary>
    public int? Width { get; init; }

    public int? Height { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>A PNG or JPG file to write the drawn frame to once <see cref="Frames"/> frames are drawn.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Frames to draw before quitting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Frames the windowed run draws before it ends, or null to run until closed.</summary>
    public int? FrameLimit => Frames ?? (Screenshot is null ? null : DefaultScreenshotFrames);

    /// <summary>What is wrong with the options, or null.</summary>
    public string? Problem()
    {
        if (Seconds <= 0 || !double.IsFinite(Seconds))
        {
            return "--seconds must be a positive number.";
        }

        foreach (var (name, side) in new[] { ("--width", Width), ("--height", Height) })
        {
            if (side is < MinSide or > MaxSide)
            {
                return $"{name} must be between {MinSide} and {MaxSide} pixels.";
            }
        }

        if (Frames is < 1)
        {
            return "--frames must be at least 1.";
        }

        if (Screenshot is not null)
        {
            if (Headless)
            {
                return "--screenshot needs the window; it cannot be used with --headless.";
            }

            var ext = Path.GetExtension(Screenshot).ToLowerInvariant();
            if (ext is not (".png" or ".jpg" or ".jpeg") || Path.GetFileName(Screenshot).Length == ext.Length)
            {
                return "--screenshot must name a .png or .jpg file.";
            }
        }

        return null;
    }
}
