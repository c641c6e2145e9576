/*
 * Runs the template timing if the first argument is "templates", otherwise passes the arguments to
 * BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

namespace Stage.Bench;

public static class Program
{
    public static void Main(string[] args)
    {
        if (args is ["templates", ..])
        {
            TemplateStepsBench.Run();
            return;
        }

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
