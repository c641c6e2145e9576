/*
 * Starts a private X server on a free display number and owns its process until Dispose. Callers
 * pass Name to child processes as DISPLAY, so the object has to outlive them.
 */
using System.Diagnostics;
using System.Globalization;

namespace Veq.WindowBench;

/// <summary>An Xvfb of its own (software GL through Mesa), big enough for a 540 x 960 window with its frame.</summary>
internal sealed class XvfbDisplay : IDisposable
{
    private readonly Process _process;

    private XvfbDisplay(Process process, string name)
    {
        _process = process;
        Name = name;
    }

    public string Name { get; }

    public static XvfbDisplay Start()
    {
        // The process id spreads the starting number over 150 to 449, so benchmarks running side
        // by side tend not to collide; id 1234 starts at 184.
        for (var n = 150 + (Environment.ProcessId % 300); ; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
            {
                continue;
            }

            var name = ":" + n.ToString(CultureInfo.InvariantCulture);
            var process = Process.Start(new ProcessStartInfo("Xvfb", $"{name} -screen 0 1400x1100x24 -nolisten tcp") { RedirectStandardError = true, UseShellExecute = false })
                ?? throw new InvalidOperationException("Xvfb did not start");
            // Drains the redirected error stream, since a full pipe would block the server.
            _ = process.StandardError.ReadToEndAsync();
            var clock = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !process.HasExited && clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                Task.Delay(20).Wait();
            }

            // A server that has exited, perhaps because another took the number meanwhile, leads
            // to the next number.
            if (!process.HasExited)
            {
                return new XvfbDisplay(process, name);
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }

        _process.Dispose();
    }
}
