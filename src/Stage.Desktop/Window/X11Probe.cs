using System.Runtime.InteropServices;

namespace Stage.Desktop.Window;

/// <summary>
/// Asks X whether the display in DISPLAY answers. Raylib crashes the process when it cannot reach the display, so
/// this is checked before the window is created.
/// </summary>
internal static partial class X11Probe
{
    /// <summary>Tries before a display that does not answer is given up.</summary>
    public const int Tries = 4;

    /// <summary>
    /// Null when the display answers within a few tries (a busy server may refuse a connection now and then),
    /// otherwise the problem. A missing X library is not tried again.
    /// </summary>
    public static string? ProblemAfterRetries(string display)
    {
        for (var attempt = 1; ; attempt++)
        {
            var problem = Problem(display, out var lasting);
            if (problem is null || lasting || attempt == Tries)
            {
                return problem;
            }

#pragma warning disable RS0030 // No window or frame exists yet.
            Thread.Sleep(TimeSpan.FromMilliseconds(100 << (attempt - 1)));
#pragma warning restore RS0030
        }
    }

    /// <summary>Null when the display answers, otherwise the problem; lasting when trying again cannot help.</summary>
    private static string? Problem(string display, out bool lasting)
    {
        lasting = false;
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                return $"Cannot open a window: the display '{display}' does not answer. Run with --headless to start without a window.";
            }

            _ = XCloseDisplay(handle);
            return null;
        }
        catch (DllNotFoundException)
        {
            lasting = true;
            return "Cannot open a window: the X11 library (libX11.so.6) is not installed. Run with --headless to start without a window.";
        }
    }

    /// <summary>The default screen's size in pixels, or null when the display cannot be asked.</summary>
    public static (int Width, int Height)? ScreenSize(string display)
    {
        try
        {
            var handle = XOpenDisplay(display);
            if (handle == IntPtr.Zero)
            {
                return null;
            }

            var screen = XDefaultScreen(handle);
            var size = (XDisplayWidth(handle, screen), XDisplayHeight(handle, screen));
            _ = XCloseDisplay(handle);
            return size;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayWidth(IntPtr display, int screen);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayHeight(IntPtr display, int screen);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string display);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
