using Raylib_cs;

namespace Stage.Desktop;

/// <summary>
/// The native window and its GL context. Raylib has one window per process, so there is at most one of these open.
/// Opening fails cleanly (one error line, null) where there is no display; <c>--headless</c> runs without one.
/// </summary>
public sealed class DesktopWindow : IDisposable
{
    private static DesktopWindow? _open;

    private DesktopWindow(DesktopOptions options) => Options = options;

    public DesktopOptions Options { get; }

    public int Width => Raylib.GetScreenWidth();

    public int Height => Raylib.GetScreenHeight();

    public bool IsOpen => _open == this;

    public bool CloseRequested => Raylib.WindowShouldClose();

    public bool IsFullscreen => Raylib.IsWindowFullscreen();

    public static DesktopWindow? Open(DesktopOptions options, Log log)
    {
        if (_open is not null)
        {
            log.Error("A window is already open; there is one window per process.");
            return null;
        }

        var problem = MissingDisplay(Environment.GetEnvironmentVariable);
        if (problem is null && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            problem = X11Probe.Problem(Environment.GetEnvironmentVariable("DISPLAY")!);
        }

        if (problem is not null)
        {
            log.Error(problem);
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        Raylib.InitWindow(options.Width, options.Height, options.Title);
        if (!Raylib.IsWindowReady())
        {
            log.Error("Cannot open a window (the display or its OpenGL driver refused). Run with --headless to start without a window.");
            return null;
        }

        // Escape belongs to the app (close a panel or quit), not to Raylib.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(refresh > 0 ? refresh : 60);
        _open = new DesktopWindow(options);
        if (options.Fullscreen)
        {
            _open.ToggleFullscreen();
        }

        return _open;
    }

    /// <summary>Why no window can open here, or null; asked before Raylib so a missing display is one clear line.</summary>
    internal static string? MissingDisplay(Func<string, string?> environment) =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(environment("DISPLAY")) && string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"))
            ? "Cannot open a window: there is no display (DISPLAY is not set). Run with --headless to start without a window."
            : null;

    public void SetTitle(string title) => Raylib.SetWindowTitle(title);

    public void ToggleFullscreen() => Raylib.ToggleFullscreen();

    public void Dispose()
    {
        if (_open != this)
        {
            return;
        }

        Raylib.CloseWindow();
        _open = null;
    }
}
