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

        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}
