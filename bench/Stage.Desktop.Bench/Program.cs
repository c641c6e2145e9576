/*
 * Chooses by the first argument: "meshes" and "films" run their timing dumps directly, and
 * anything else goes to BenchmarkDotNet's switcher with the arguments unchanged.
 */
using BenchmarkDotNet.Running;

namespace Stage.Desktop.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args.Length > 0 && args[0] == "meshes")
        {
            MeshCountBench.Run(args);
            return;
        }

        if (args.Length > 0 && args[0] == "films")
        {
            FilmBench.Run(args);
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
