namespace Veq;

/// <summary>What the app runs as: the desktop, or a simulated phone that runs from an expansion file.</summary>
public enum AppPlatformChoice
{
    Desktop,
    PhoneExpansion,
}
