namespace Stage.App;

/// <summary>What the app runs on: the desktop, or a simulated phone that runs from an expansion file.</summary>
public enum AppPlatform
{
    Desktop,
    Phone,
}
