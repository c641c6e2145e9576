using System.Diagnostics;
using System.Runtime.InteropServices;

namespace EndToEnd.App;

/// <summary>
/// A viewer told to stop by Ctrl+C or a plain kill ends its run cleanly, though the embedded content server takes
/// those signals too.
/// </summary>
public sealed partial class StopSignalTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "veq-e2e-signal-" + Guid.NewGuid().ToString("N"));

    public StopSignalTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    [InlineData("TERM", 15)]
    [InlineData("INT", 2)]
    public async Task A_stop_signal_ends_a_long_headless_run_with_its_log_complete(string signal, int number)
    {
        var log = Path.Combine(_folder, signal + ".log");
        // A suite started in the background inherits SIGINT ignored, and the viewer rightly keeps that; env puts
        // the signal back to its default, as a terminal gives it.
        var info = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--default-signal=INT,TERM", "dotnet", RepoPaths.Viewer, "--headless", "--seconds", "100000", "--data-dir", Path.Combine(_folder, "data"), "--log", log })
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var error = process.StandardError.ReadToEndAsync();
        try
        {
            // The start line comes once the engine runs; the rest of the output is read after the signal.
            string? line;
            while ((line = process.StandardOutput.ReadLine()) is not null && !line.Contains("Veq started", StringComparison.Ordinal))
            {
            }

            Assert.NotNull(line);
            Assert.True(Kill(process.Id, number) == 0, $"SIG{signal} could not be sent: error {Marshal.GetLastPInvokeError()}");

            var rest = process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)), $"The viewer still ran after SIG{signal}");
            await rest;
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }

        var errors = await error;
        Assert.True(process.ExitCode == 0, $"exit {process.ExitCode}: {errors}");
        Assert.Contains("info: Quit requested.", File.ReadAllLines(log));
    }

    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static partial int Kill(int pid, int signal);
}
