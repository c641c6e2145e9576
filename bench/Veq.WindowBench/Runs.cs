using System.Diagnostics;
using System.Globalization;

namespace Veq.WindowBench;

/// <summary>One measured run: the viewer on a scenario, or the floor program, as a child process.</summary>
internal static class Runs
{
    /// <summary>Seconds after the first frame where the steady part begins: after start-up (and for content, once the piece shows).</summary>
    private static readonly Dictionary<string, double> SteadyFrom = new() { ["floor"] = 2, ["walk"] = 10, ["turned"] = 10, ["content"] = 22 };

    /// <summary>How long the floor runs, about as long as the viewer's steady part.</summary>
    private const double FloorSeconds = 20;

    public static RunFigures One(string kind, int width, int height, string viewer, string display, string folder)
    {
        var c = CultureInfo.InvariantCulture;
        var stats = Path.Combine(folder, $"{kind}-{width}x{height}-{Guid.NewGuid():N}.tsv");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (kind == "floor")
        {
            start.ArgumentList.Add(typeof(Runs).Assembly.Location);
            foreach (var a in new[] { "floor", width.ToString(c), height.ToString(c), FloorSeconds.ToString(c), stats })
            {
                start.ArgumentList.Add(a);
            }
        }
        else
        {
            start.ArgumentList.Add(viewer);
            var scenario = Path.Combine(AppContext.BaseDirectory, "scenarios", kind + ".yaml");
            foreach (var a in new[] { "--width", width.ToString(c), "--height", height.ToString(c), "--scenario", scenario, "--data-dir", Path.Combine(folder, Guid.NewGuid().ToString("N")), "--frame-stats", stats })
            {
                start.ArgumentList.Add(a);
            }
        }

        var launched = Launch(start, kind, display, stats);
        return RunFigures.Read(stats, launched, SteadyFrom[kind]);
    }

    /// <summary>Runs the process to its end on the display; gives when it was launched.</summary>
    public static long Launch(ProcessStartInfo start, string kind, string display, string stats)
    {
        start.Environment["DISPLAY"] = display;
        start.Environment["ALSA_CONFIG_PATH"] = Path.Combine(Repo.Root, "tools", "alsa-null.conf");

        // A loaded X server now and then refuses a window (the viewer then gives up with exit code 1): run again.
        for (var attempt = 1; ; attempt++)
        {
            var launched = Stopwatch.GetTimestamp();
            using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
            var output = process.StandardOutput.ReadToEndAsync();
            var errors = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            if (process.ExitCode == 0 && File.Exists(stats))
            {
                return launched;
            }

            if (attempt == 3 || !errors.Result.Contains("display refused", StringComparison.Ordinal))
            {
                throw new InvalidOperationException($"{kind} exited with {process.ExitCode}: {errors.Result}{output.Result}");
            }

            Console.Error.WriteLine($"{kind}: the display refused the window; running it again");
        }
    }
}
