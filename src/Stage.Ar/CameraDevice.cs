namespace Stage.Ar;

/// <summary>
/// The AR camera device: which focus modes the current camera source supports (a setting per source kind) and
/// the one in use. A request for an unsupported or unknown mode is refused and changes nothing.
/// </summary>
public sealed class CameraDevice
{
    private readonly HashSet<FocusMode> _supported;

    internal CameraDevice(CameraSourceKind source, IEnumerable<FocusMode> supported)
    {
        Source = source;
        _supported = new HashSet<FocusMode>(supported);
    }

    public CameraSourceKind Source { get; }

    public IReadOnlyCollection<FocusMode> SupportedFocusModes => _supported;

    public FocusMode FocusMode { get; private set; } = FocusMode.Normal;

    /// <summary>True when the camera accepted the mode (and now uses it).</summary>
    public bool SetFocusMode(FocusMode mode)
    {
        if (!_supported.Contains(mode))
        {
            return false;
        }

        FocusMode = mode;
        return true;
    }

    /// <summary>The same for a raw number from content; numbers outside 0 to 4 are refused.</summary>
    public bool SetFocusMode(int mode) => Enum.IsDefined((FocusMode)mode) && SetFocusMode((FocusMode)mode);
}
