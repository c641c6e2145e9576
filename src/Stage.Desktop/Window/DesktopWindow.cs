using Raylib_cs;
using Stage.Logging;

namespace Stage.Desktop.Window;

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

    public static DesktopWindow? Open(DesktopOptions options, Log log)
    {
        if (_open is not null)
        {
            log.Error("A window is already open; there is one window per process.");
            return null;
        }

        var problem = MissingDisplay(Environment.GetEnvironmentVariable);
        var x11 = problem is null && OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));
        if (x11)
        {
            problem = X11Probe.ProblemAfterRetries(Environment.GetEnvironmentVariable("DISPLAY")!);
        }

        if (problem is not null)
        {
            log.Error(problem);
            return null;
        }

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(options.Uncapped ? ConfigFlags.ResizableWindow : ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        var (width, height) = (options.Width, options.Height);
        if (options.FitToScreen && x11 && X11Probe.ScreenSize(Environment.GetEnvironmentVariable("DISPLAY")!) is { } screen)
        {
            (width, height) = FitSize(width, height, screen.Width, screen.Height);
        }

        WindowStart.Open(width, height, options.Title, log, options.MayStartAgain, options.BeforeProcessEnds);
        if (!Raylib.IsWindowReady())
        {
            log.Error("Cannot open a window (the display or its OpenGL driver refused). Run with --headless to start without a window.");
            return null;
        }

        // Escape belongs to the app (close a panel or quit), not to Raylib.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(options.MinWidth, options.MinHeight);
        var refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(options.Uncapped ? 0 : refresh > 0 ? refresh : 60);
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

    /// <summary>
    /// The size to open at: as asked when it fits in nine tenths of the screen (room for a title bar and panels),
    /// otherwise shrunk to fit, keeping its shape.
    /// </summary>
    internal static (int Width, int Height) FitSize(int width, int height, int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return (width, height);
        }

        var scale = Math.Min(1.0, Math.Min(screenWidth * 0.9 / width, screenHeight * 0.9 / height));
        return scale >= 1.0 ? (width, height) : ((int)Math.Round(width * scale), (int)Math.Round(height * scale));
    }

    /// <summary>
    /// Full screen as a borderless window the size of the monitor, not a video mode change: the window's size (and
    /// so the engine's screen size and the layout) follows, with or without a window manager, and nothing is left
    /// drawn at the old size.
    /// </summary>
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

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
