/*
 * Chooses which bench to run from the first command-line argument. Each branch returns when its
 * bench is done, so one start runs one bench, and arguments that match no branch go on to
 * BenchmarkDotNet. The names profile, accuracy, threads and focal match only when they stand
 * alone; the others accept options after the name.
 */
using BenchmarkDotNet.Running;

namespace Stage.Ar.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["profile"] or ["accuracy"])
        {
            VisionProfile.Run(timings: args[0] == "profile");
            return;
        }

        if (args is ["shipped", ..])
        {
            var first = Option(args, "--first") is { } n ? int.Parse(n, System.Globalization.CultureInfo.InvariantCulture) : (int?)null;
            // The second argument is taken as a value only if it does not start with "--", so
            // "shipped --first 5" passes null and 5.
            ShippedProfile.Run(args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? args[1] : null, first: first);
            return;
        }

        if (args is ["agreement", ..])
        {
            AgreementSurvey.Run(Option(args, "--set") ?? "tuning", Option(args, "--draw"));
            return;
        }

        if (args is ["realtrace", ..])
        {
            RealTrace.Run(Option(args, "--set") ?? "tuning", Option(args, "--only") ?? "0", Option(args, "--draw"));
            return;
        }

        if (args is ["threads"] or ["focal"])
        {
            Action run = args[0] == "threads" ? ThreadsProfile.Run : FocalCheck.Run;
            run();
            return;
        }

        if (args is ["sweep", ..])
        {
            // The path is read only from exactly "sweep --frames PATH"; with any other arguments
            // the sweep runs without writing frames.
            AccuracySweep.Run(args is [_, "--frames", var path] ? path : null);
            return;
        }

        if (args is ["video", ..])
        {
            VideoReadBench.Run(args.Length > 1 ? args[1] : null);
            return;
        }

        if (args is ["realset", ..])
        {
            Environment.ExitCode = RealSetRun.Run(Option(args, "--set") ?? "tuning", Option(args, "--frames"), Option(args, "--look"), !args.Contains("--no-reference"), args.Contains("--stills"));
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    /// <summary>
    /// Returns the argument after the name, whatever it is, or null if the name is absent or comes
    /// last; callers then use their default, such as "tuning".
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
