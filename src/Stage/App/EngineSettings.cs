using Stage.Logging;

namespace Stage.App;

/// <summary>Where the engine finds and keeps its files, and the facts it reports about the app.</summary>
public sealed record EngineSettings
{
    /// <summary>The app's own read-only data (defaults to the folder of the executable).</summary>
    public string DataPath { get; init; } = AppContext.BaseDirectory;

    /// <summary>Writable per-user folder: preferences, caches, downloads.</summary>
    public string PersistentDataPath { get; init; } = DefaultPersistentDataPath();

    /// <summary>Read-only files shipped with the app that are opened by path (datasets, films).</summary>
    public string? StreamingAssetsPath { get; init; }

    /// <summary>The folder <see cref="Resources"/> loads from.</summary>
    public string? ResourcesPath { get; init; }

    /// <summary>The folder scene files are read from ("NAME.yaml").</summary>
    public string? ScenesPath { get; init; }

    public AppPlatform Platform { get; init; } = AppPlatform.Desktop;

    /// <summary>For the simulated phone: the expansion file the app runs from.</summary>
    public string? ExpansionFilePath { get; init; }

    public bool IsDevelopmentBuild { get; init; }

    public bool IsEditor { get; init; }

    public int ScreenWidth { get; init; } = 1280;

    public int ScreenHeight { get; init; } = 720;

    public IReadOnlyList<ILogSink> LogSinks { get; init; } = Array.Empty<ILogSink>();

    public static string DefaultPersistentDataPath()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrEmpty(xdg)
            ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
            : xdg;
        return Path.Combine(root, "veq");
    }
}
