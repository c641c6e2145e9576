using Stage.App;
using Stage.Ar;

namespace Veq.Shell;

/// <summary>
/// The app's own settings: where the content server and the maker's web site are, whether the intro runs first,
/// and how the app presents itself (development build, desktop or a phone running from an expansion file).
/// The program fills one and calls <see cref="Use"/> before the first scene loads.
/// </summary>
public sealed record VeqSettings
{
    public const string BootstrapScene = "VEQ_First_Scene";

    public const string IntroScene = "VEQ_Intro_Scene";

    public const string LoadingScene = "VEQ_Loading_Scene";

    /// <summary>Base URL of the content server, without a trailing slash; null until the program sets one.</summary>
    public string? ContentUrl { get; init; }

    /// <summary>Root URL of the maker's web site; null means the content server's root.</summary>
    public string? SiteUrl { get; init; }

    public bool StartWithIntro { get; init; }

    public bool DevelopmentBuild { get; init; }

    public AppPlatform Platform { get; init; } = AppPlatform.Desktop;

    /// <summary>The expansion file a simulated phone runs from; only read when the platform is a phone.</summary>
    public string? ExpansionFile { get; init; }

    /// <summary>The target dataset's folder (under streaming assets and persistent data) and file names.</summary>
    public DatasetFiles Dataset { get; init; } = new("Dataset", "VEQ.xml", "VEQ.dat");

    /// <summary>Piece titles whose download flags the root snapshots at start-up (title + " Downloaded").</summary>
    public IReadOnlyList<string> PieceTitles { get; init; } = [];

    /// <summary>The settings in force for this process.</summary>
    public static VeqSettings Current { get; private set; } = new();

    /// <summary>The scene the program loads first.</summary>
    public string FirstScene => StartWithIntro ? IntroScene : BootstrapScene;

    public string ContentBase => Trim(ContentUrl ?? "http://127.0.0.1:1");

    public string SiteBase => Trim(SiteUrl ?? ContentBase);

    public static void Use(VeqSettings settings) => Current = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>The engine settings with this app's platform, build flag and expansion file laid over them.</summary>
    public EngineSettings ApplyTo(EngineSettings engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine with
        {
            Platform = Platform,
            IsDevelopmentBuild = DevelopmentBuild,
            ExpansionFilePath = Platform == AppPlatform.Phone ? ExpansionFile : null,
        };
    }

    /// <summary>A URL on the content server for an absolute path such as "/InternetCheck/InternetCheck.txt".</summary>
    public string ContentPath(string path) => ContentBase + path;

    private static string Trim(string url) => url.TrimEnd('/');
}
