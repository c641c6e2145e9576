/*
 * Picks a hand-timed run when the first argument is films, road or fuzz, or when frames stands
 * alone, and hands other command lines to BenchmarkDotNet's switcher.
 */
using BenchmarkDotNet.Running;

namespace Veq.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["frames"])
        {
            PackOpenFrames.Run();
            SceneLoadFrames.Run();
            return;
        }

        if (args is ["films", ..])
        {
            // Decoding needs exactly two arguments; a third leaves it off.
            FilmScenes.Run(decode: args is [_, "decode"]);
            return;
        }

        if (args is ["road", ..])
        {
            RoadRounds.Run(args.Length > 1 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 15);
            return;
        }

        if (args is ["fuzz", ..])
        {
            Environment.ExitCode = FuzzBench.Run(args);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
