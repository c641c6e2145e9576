using System.Diagnostics;

namespace EndToEnd.Window;

/// <summary>
/// Runs the built viewer as a child process: Raylib has one window per process and the test process's is taken.
/// The program is copied next to the tests by the project reference.
/// </summary>
internal static class ViewerProcess
{
    public static (int Code, string Output) Run(IEnumerable<string> args, Action<IDictionary<string, string?>>? environment = null, TimeSpan? timeout = null)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Veq.dll");
        Assert.True(File.Exists(dll), $"the viewer is not built next to the tests: {dll}");
        var host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(dll);
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        environment?.Invoke(start.Environment);
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();

        // A safety net for a viewer that never quits, not a measure of anything.
        if (!process.WaitForExit(timeout ?? TimeSpan.FromMinutes(2)))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail("the viewer did not quit");
        }

        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }
}
