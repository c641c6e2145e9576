using System.Diagnostics;
using BenchmarkDotNet.Attributes;

namespace Veq.Bench;

/// <summary>
/// Start of the built viewer to its first rendered frame, as a child process timed to its exit: in the window
/// (under the display in DISPLAY, or an Xvfb this benchmark starts) with one frame drawn and written as a
/// screenshot, and headless to its first step. Also the content builder's run on unchanged content (the builder
/// process alone, not the dotnet build in front of it).
/// </summary>
public class StartupBench
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "veq-startupbench-" + Environment.ProcessId);

    private Process? _xvfb;
    private string? _display;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(_folder);
        _display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(_display))
        {
            _display = ":" + (90 + (Environment.ProcessId % 100)).ToString(System.Globalization.CultureInfo.InvariantCulture);
            _xvfb = Process.Start(new ProcessStartInfo("Xvfb", $"{_display} -screen 0 1280x720x24 -nolisten tcp") { RedirectStandardError = true })
                ?? throw new InvalidOperationException("Xvfb did not start");
            WaitForDisplay();
        }

        // The builder's outputs are up to date before its unchanged run is timed.
        Run(Repo.Builder, ["--content", Path.Combine(Repo.Root, "content"), "--out", Path.Combine(Repo.Root, "build", "content")]);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_xvfb is { HasExited: false })
        {
            _xvfb.Kill();
            _xvfb.WaitForExit();
        }

        Directory.Delete(_folder, recursive: true);
    }

    [Benchmark]
    public int WindowToFirstFrame() =>
        Run(Repo.Viewer, ["--width", "540", "--height", "960", "--frames", "1", "--screenshot", Path.Combine(_folder, "first.png"), "--data-dir", Fresh()]);

    [Benchmark]
    public int HeadlessToFirstStep() =>
        Run(Repo.Viewer, ["--headless", "--seconds", "0.001", "--data-dir", Fresh()]);

    [Benchmark]
    public int BuilderOnUnchangedContent() =>
        Run(Repo.Builder, ["--content", Path.Combine(Repo.Root, "content"), "--out", Path.Combine(Repo.Root, "build", "content")]);

    private string Fresh() => Path.Combine(_folder, Guid.NewGuid().ToString("N"));

    private int Run(string dll, string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["DISPLAY"] = _display;
        start.Environment["ALSA_CONFIG_PATH"] = Path.Combine(Repo.Root, "tools", "alsa-null.conf");
        using var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(dll)} exited with {process.ExitCode}: {errors.Result}{output.Result}");
        }

        return process.ExitCode;
    }

    private void WaitForDisplay()
    {
        var socket = "/tmp/.X11-unix/X" + _display![1..];
        var clock = Stopwatch.StartNew();
        while (!File.Exists(socket) && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Task.Delay(20).Wait();
        }
    }
}
