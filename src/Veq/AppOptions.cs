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

    /// <summary>Every log line on the console, not only warnings, errors and the start line.</summary>
    public bool Verbose { get; init; }

    public string? DataDir { get; init; }

    public required string ContentDir { get; init; }

    /// <summary>A content folder laid over <see cref="ContentDir"/>: its scenes and resources add to or replace the app's.</summary>
    public string? ContentRoot { get; init; }

    /// <summary>A scenario script to run, headless or in the window.</summary>
    public string? ScenarioFile { get; init; }

    /// <summary>The content server's base URL; null for the embedded server.</summary>
    public string? ContentUrl { get; init; }

    /// <summary>The public key (PEM) the content catalogue must be signed for; null for the one the content folder ships.</summary>
    public string? CatalogueKey { get; init; }

    /// <summary>A PEM file of CA certificates an https content server may chain to, besides the system's.</summary>
    public string? ContentCa { get; init; }

    /// <summary>The maker's web site base URL; null for the embedded server.</summary>
    public string? SiteUrl { get; init; }

    public AppCamera Camera { get; init; } = AppCamera.Virtual;

    public bool DevelopmentBuild { get; init; }

    public AppPlatformChoice Platform { get; init; } = AppPlatformChoice.Desktop;

    /// <summary>Starts with the intro scene and its connectivity check.</summary>
    public bool Intro { get; init; }

    /// <summary>The window's size; null for the default, fitted to the screen.</summary>
    public int? Width { get; init; }

    public int? Height { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>A PNG or JPG file to write the drawn frame to once <see cref="Frames"/> frames are drawn.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Frames to draw before quitting; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>The mural the walker starts in front of on the virtual street; null for the usual start.</summary>
    public string? GoTo { get; init; }

    /// <summary>A file the windowed run writes its per-frame figures to at exit; null for none.</summary>
    public string? FrameStatsFile { get; init; }

    /// <summary>Frames the windowed run draws before it ends, or null to run until closed.</summary>
    public int? FrameLimit => Frames ?? (Screenshot is null ? null : DefaultScreenshotFrames);

    /// <summary>The viewer's one line on a quiet console: how it runs and where its content, data and log are.</summary>
    public string StartLine(string where, string contentServer, string dataFolder)
    {
        var log = LogFile is null ? "" : $", log {LogFile}";
        var more = Verbose ? "" : " (--verbose shows every log line)";
        return $"Veq started {where}: camera {Camera}, content server {contentServer}, data folder {dataFolder}{log}{more}";
    }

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

        foreach (var (name, url) in new[] { ("--content-url", ContentUrl), ("--site-url", SiteUrl) })
        {
            if (url is not null && !IsWebUrl(url))
            {
                return $"{name} must be an http or https URL, not '{url}'.";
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

    private static bool IsWebUrl(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && uri.Host.Length > 0;
}
