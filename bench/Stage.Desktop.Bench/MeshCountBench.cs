using System.Diagnostics;
using System.Numerics;
using Stage.Core;
using Stage.Desktop.Window;
using Stage.Hosting;
using Stage.Render;

namespace Stage.Desktop.Bench;

/// <summary>
/// The mesh-count curve: frame time of an uncapped 1280 x 720 window holding N turning meshes, one mesh and material
/// for all ("same") or three meshes over four materials on two shaders ("mixed"). Per count the scene is built once,
/// then blocks with instancing off and on alternate (the order flips every round) so the shared machine's load falls
/// on both alike. A timing dump, not BenchmarkDotNet: one window per process, and the scene is the variable.
/// </summary>
public static class MeshCountBench
{
    private static readonly int[] Counts = [100, 250, 500, 1000, 2000];

    public static void Run(string[] args)
    {
        var rounds = Option(args, "--rounds", 4);
        var frames = Option(args, "--frames", 60);
        var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        using var window = DesktopWindow.Open(new DesktopOptions { Title = "mesh count bench", Width = 1280, Height = 720, Uncapped = true }, host.Engine.Log)
            ?? throw new InvalidOperationException("No window: run under a display (xvfb-run -a -s \"-screen 0 1280x720x24\").");
        using var desktop = new DesktopHost(host.Engine, window);
        var cam = new SceneObject(host.Engine, "Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -22);
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.15f, 0.2f, 1f);

        Console.WriteLine($"// {Environment.ProcessorCount} cores, {window.Width} x {window.Height}, {rounds} rounds of {frames} frames per mode");
        Console.WriteLine("| Scene | Meshes | Instancing | fps | frame p50 | frame p95 | scene pass draws |");
        Console.WriteLine("|---|---:|---|---:|---:|---:|---:|");
        foreach (var mixed in new[] { false, true })
        {
            foreach (var n in Counts)
            {
                var made = Build(host.Engine, n, mixed);
                var times = new Dictionary<bool, List<double>> { [false] = new(), [true] = new() };
                var draws = new Dictionary<bool, int>();
                for (var r = 0; r < rounds; r++)
                {
                    foreach (var on in r % 2 == 0 ? new[] { false, true } : [true, false])
                    {
                        desktop.Scene.Instancing = on;
                        for (var i = 0; i < 5; i++)
                        {
                            desktop.RunFrame();
                        }

                        var clock = new Stopwatch();
                        for (var i = 0; i < frames; i++)
                        {
                            clock.Restart();
                            desktop.RunFrame();
                            times[on].Add(clock.Elapsed.TotalMilliseconds);
                        }

                        draws[on] = desktop.Scene.GpuDrawsLastFrame;
                    }
                }

                foreach (var on in new[] { false, true })
                {
                    var t = times[on];
                    t.Sort();
                    Console.WriteLine($"| {(mixed ? "mixed" : "same")} | {n} | {(on ? "on" : "off")} | {1000.0 / t.Average():0} | {t[t.Count / 2]:0.00} ms | {t[(int)(t.Count * 0.95)]:0.00} ms | {draws[on]} |");
                }

                foreach (var o in made)
                {
                    EngineObject.Destroy(o);
                }

                desktop.RunFrame();
            }
        }

        var problems = host.LogLines.Where(l => !l.StartsWith("info:", StringComparison.Ordinal)).ToArray();
        if (problems.Length > 0)
        {
            Console.WriteLine("// the scene logged: " + string.Join(" | ", problems.Take(5)));
        }
    }

    /// <summary>N meshes on a grid filling the view, each turning at its own speed.</summary>
    private static List<SceneObject> Build(Engine engine, int n, bool mixed)
    {
        var unlit = engine.Shaders.Find(BuiltInShaders.UnlitTexture) ?? throw new InvalidOperationException("no unlit texture shader");
        var lit = engine.Shaders.Find(BuiltInShaders.Lit) ?? unlit;
        var materials = mixed
            ? Enumerable.Range(0, 4).Select(i => new Material(i % 2 == 0 ? unlit : lit) { MainTexture = ViewerScene.Checker(i, 0.15f) }).ToArray()
            : [new Material(unlit) { MainTexture = ViewerScene.Checker(0, 0.15f) }];
        PrimitiveType[] kinds = mixed ? [PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Cylinder] : [PrimitiveType.Cube];
        var cols = (int)Math.Ceiling(Math.Sqrt(n * 16.0 / 9.0));
        var rows = (int)Math.Ceiling(n / (double)cols);
        var step = 28f / cols;
        var made = new List<SceneObject>(n);
        for (var i = 0; i < n; i++)
        {
            var o = new SceneObject(engine, $"Mesh_{i}");
            o.Transform.Position = new Vector3((i % cols - (cols - 1) / 2f) * step, (i / cols - (rows - 1) / 2f) * step, (i % 3) * 0.5f);
            o.Transform.LocalScale = Vector3.One * (step * 0.7f);
            o.AddComponent<MeshFilter>().Primitive = kinds[i % kinds.Length];
            o.AddComponent<MeshRenderer>().SharedMaterial = materials[(i / kinds.Length) % materials.Length];
            o.AddComponent<Spinner>().degreesPerSecond = 20f + i % 7 * 10f;
            made.Add(o);
        }

        return made;
    }

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
