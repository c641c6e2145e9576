using System.Diagnostics;

namespace EndToEnd;

/// <summary>
/// Runs the built viewer as a child process, so its process-wide state (the app's statics, the embedded server)
/// starts fresh and ends with the run.
/// </summary>
internal static class ViewerRun
{
    // A guard against a hung child, not a measure: a run that passes ends far sooner.
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    public static (int Code, string Output, string Error) Start(params string[] args)
    {
        Assert.True(File.Exists(RepoPaths.Viewer), $"The viewer is not built: {RepoPaths.Viewer}");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(RepoPaths.Viewer);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The viewer did not finish within {Limit}: {string.Join(' ', args)}");
        }

        process.WaitForExit();
        return (process.ExitCode, output.Result, error.Result);
    }
}
