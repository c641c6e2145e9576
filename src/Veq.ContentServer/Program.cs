/*
 * Runs the content server as a process of its own: the arguments become options, the server
 * starts, and the method then waits on a task that a signal completes. The exit code is 0 after
 * help or a signalled stop, 1 when the start fails and 2 when the arguments are refused.
 */
using System.Runtime.InteropServices;

namespace Veq.Server;

/// <summary>Runs the content server on its own until Ctrl+C or SIGTERM.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Checked before parsing, because Parse would refuse --help or take it as another option's
        // value.
        if (args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine(ServerCommandLine.Usage);
            return 0;
        }

        var (options, error) = ServerCommandLine.Parse(args);
        if (options is null)
        {
            await Console.Error.WriteLineAsync(error + "\n" + ServerCommandLine.Usage).ConfigureAwait(false);
            return 2;
        }

        ContentServer server;
        try
        {
            server = await ContentServer.StartAsync(options).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            await Console.Error.WriteLineAsync("Cannot start the content server: " + e.Message).ConfigureAwait(false);
            return 1;
        }

        await using (server.ConfigureAwait(false))
        {
            var stop = new TaskCompletionSource();
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
            Console.WriteLine($"Serving {Path.GetFullPath(options.Root)} at {server.BaseUrl}/");
            await stop.Task.ConfigureAwait(false);

            void Stop(PosixSignalContext context)
            {
                // Cancelling the default handling keeps the process alive, so the wait ends and
                // the server is disposed. TrySetResult lets a second signal pass without throwing.
                context.Cancel = true;
                stop.TrySetResult();
            }
        }

        return 0;
    }
}
