using System.Collections.Concurrent;
using System.Diagnostics;

namespace Stage.Tests.Content;

/// <summary>
/// The cache drill program (a stand-in for a viewer) as a process of its own on a data folder: its output lines as
/// they come, so a test can wait for one, and its exit code once it ends.
/// </summary>
internal sealed class CacheDrillRun : IDisposable
{
    // A guard against a hung child, not a measure: a drill that passes ends far sooner.
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    private readonly Process _process;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly SemaphoreSlim _arrived = new(0);

    private CacheDrillRun(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                _lines.Enqueue(e.Data);
                _arrived.Release();
            }
        };
        _process.BeginOutputReadLine();
    }

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public static CacheDrillRun Start(string data, string rootUrl, params string[] files)
    {
        var drill = Path.Combine(AppContext.BaseDirectory, "Stage.CacheDrill.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in (string[])[drill, data, rootUrl, .. files])
        {
            info.ArgumentList.Add(a);
        }

        return new CacheDrillRun(Process.Start(info)!);
    }

    /// <summary>Waits until the drill has printed this line.</summary>
    public void WaitForLine(string line)
    {
        var guard = Stopwatch.StartNew();
        while (!_lines.Contains(line))
        {
            Assert.True(guard.Elapsed < Limit && !_process.HasExited, $"the drill never printed \"{line}\":\n{string.Join('\n', Lines)}");
            _arrived.Wait(TimeSpan.FromSeconds(1));
        }
    }

    /// <summary>Waits for the drill to end; its exit code.</summary>
    public int End()
    {
        if (!_process.WaitForExit(Limit))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"The drill did not end within {Limit}:\n{string.Join('\n', Lines)}");
        }

        // The parameterless wait also waits for the last output lines.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Ends the drill at once, as a crash or a power cut would: nothing of it runs any more.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
        _arrived.Dispose();
    }
}
