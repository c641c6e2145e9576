using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Raylib_cs;
using Stage.Logging;

namespace Stage.Desktop.Window;

/// <summary>
/// Starts Raylib's window with its log read into the engine log. When the platform layer cannot reach the display
/// (a busy or closing X server refuses the connection that the display check was just given), Raylib does not stop:
/// it goes on into GL set-up and the process dies of a segmentation fault. So while the window starts, a platform
/// failure is caught in Raylib's log, before Raylib goes on: the program is started afresh in this same process
/// (same id, output and exit code for whoever started it) a few times, with a growing pause, and then ends with one
/// error and exit code 1.
/// </summary>
internal static unsafe partial class WindowStart
{
    /// <summary>Which start this process is, counted across fresh starts; unset means the first.</summary>
    public const string AttemptVariable = "STAGE_WINDOW_ATTEMPT";

    public const int Attempts = 3;

    // Raylib's own words when its platform start has failed and it is about to go on regardless.
    private static readonly string[] PlatformFailures = ["GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize Window"];

    private static Log? _log;
    private static bool _mayStartAgain;
    private static Action? _beforeProcessEnds;
    private static volatile bool _starting;

    /// <summary>This process's start, from 1.</summary>
    public static int Attempt => AttemptFrom(Environment.GetEnvironmentVariable(AttemptVariable));

    internal static int AttemptFrom(string? value) => int.TryParse(value, out var n) && n is >= 1 and <= Attempts ? n : 1;

    internal static bool IsPlatformFailure(string format) => PlatformFailures.Contains(format, StringComparer.Ordinal);

    /// <summary>
    /// Opens the window. <paramref name="mayStartAgain"/>: the process is the program itself and may be started
    /// afresh (a test host may not); otherwise a failed platform ends the process at once with the error.
    /// </summary>
    public static void Open(int width, int height, string title, Log log, bool mayStartAgain, Action? beforeProcessEnds = null)
    {
        if (!OperatingSystem.IsLinux())
        {
            Raylib.InitWindow(width, height, title);
            return;
        }

        _log = log;
        _mayStartAgain = mayStartAgain;
        _beforeProcessEnds = beforeProcessEnds;
        Raylib.SetTraceLogCallback(&OnRaylibLog);
        _starting = true;
        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            _starting = false;
        }
    }

    /// <summary>A growing pause before start <paramref name="attempt"/> (from 2): the display gets time to settle.</summary>
    internal static TimeSpan PauseBefore(int attempt) => TimeSpan.FromMilliseconds(250 * (1 << Math.Max(0, attempt - 2)));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLog(int level, sbyte* format, sbyte* args)
    {
        var text = Format(format, args);
        if (level >= (int)TraceLogLevel.Error)
        {
            _log?.Error(text);
        }
        else if (level >= (int)TraceLogLevel.Warning)
        {
            _log?.Warning(text);
        }

        if (_starting && IsPlatformFailure(new string(format)))
        {
            StartAgainOrEnd();
        }
    }

    private static void StartAgainOrEnd()
    {
        var attempt = Attempt;
        if (!_mayStartAgain || attempt >= Attempts)
        {
            var times = attempt == 1 ? "" : $" {attempt} times";
            End($"Cannot open a window: the display refused it{times} (a busy or closing display server). Run with --headless to start without a window.");
        }

        _log?.Warning($"The window could not start: the display refused it; starting again ({attempt + 1} of {Attempts}).");
        Flush();
        RunBeforeProcessEnds();
#pragma warning disable RS0030 // No frame exists yet: the pause is before the program starts again.
        Thread.Sleep(PauseBefore(attempt + 1));
#pragma warning restore RS0030
        var problem = ProgramRestart.Exec(AttemptVariable, (attempt + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
        End($"Cannot open a window, and the program could not start again ({problem}). Run with --headless to start without a window.");
    }

    private static void End(string error)
    {
        _log?.Error(error);
        Flush();
        RunBeforeProcessEnds();
        ProgramRestart.ExitNow(1);
    }

    private static void RunBeforeProcessEnds()
    {
        var last = Interlocked.Exchange(ref _beforeProcessEnds, null);
        try
        {
            last?.Invoke();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: clearing up before the window's restart failed: {e.Message}");
        }
    }

    private static void Flush()
    {
        Console.Out.Flush();
        Console.Error.Flush();
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        const int size = 1024;
        var buffer = stackalloc byte[size];
        var n = VsnPrintf(buffer, size, format, args);
        return n < 0 ? new string(format) : Encoding.UTF8.GetString(buffer, Math.Min(n, size - 1));
    }

    [LibraryImport("libc.so.6", EntryPoint = "vsnprintf")]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int VsnPrintf(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
