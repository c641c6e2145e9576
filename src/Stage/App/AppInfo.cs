namespace Stage.App;

/// <summary>Facts about the running app: platform, build kind, folders and screen size.</summary>
public sealed class AppInfo
{
    internal AppInfo(EngineSettings settings)
    {
        Platform = settings.Platform;
        IsDevelopmentBuild = settings.IsDevelopmentBuild;
        IsEditor = settings.IsEditor;
        DataPath = settings.DataPath;
        PersistentDataPath = settings.PersistentDataPath;
        StreamingAssetsPath = settings.StreamingAssetsPath ?? Path.Combine(settings.DataPath, "StreamingAssets");
        ExpansionFilePath = settings.ExpansionFilePath;
        ScreenWidth = settings.ScreenWidth;
        ScreenHeight = settings.ScreenHeight;
    }

    public AppPlatform Platform { get; }

    public bool IsDevelopmentBuild { get; }

    /// <summary>True when running inside a development tool rather than as the shipped app.</summary>
    public bool IsEditor { get; }

    public string DataPath { get; }

    public string PersistentDataPath { get; }

    public string StreamingAssetsPath { get; }

    /// <summary>The expansion file of the simulated phone, or null on the desktop.</summary>
    public string? ExpansionFilePath { get; }

    public bool RunsFromExpansionFile => Platform == AppPlatform.Phone && ExpansionFilePath is not null;

    /// <summary>Screen width in pixels; the backend updates it when the window changes.</summary>
    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public void SetScreenSize(int width, int height)
    {
        ScreenWidth = Math.Max(1, width);
        ScreenHeight = Math.Max(1, height);
    }
}
