using System.Diagnostics;
using System.Numerics;
using Stage.Core;
using Stage.Desktop.Drawing;
using Stage.Desktop.Window;
using Stage.Hosting;
using Stage.Render;

namespace Stage.Desktop.Bench;

/// <summary>
/// The mesh-count curve: frame time of an uncapped 1280 x 720 window holding N turning meshes. Scenes: one mesh and
/// material for all ("same"), three shapes over four materials on two shaders ("mixed"), both on a grid filling the
/// view, the mixed shapes on a ring around the camera, about a quarter of them in view ("around"), and large cubes
/// one behind another along the view, far ones first in scene order ("deep"). Per count
/// the scene is built once, then blocks of each drawing mode alternate (the order turns every round) so the shared
/// machine's load falls on all alike. A timing dump, not BenchmarkDotNet: one window per process, and the scene is
/// the variable.
/// </summary>
public static class MeshCountBench
{
    private static readonly string[] AllScenes = ["same", "mixed", "around", "deep"];
    private static readonly int[] AllCounts = [100, 250, 500, 1000, 2000];

    /// <summary>
    /// Drawing modes, each adding one thing to the one before: every renderer its own draw; shared meshes and
    /// materials instanced; meshes outside the view left out; small round shapes with fewer segments; opaque draws
    /// near to far.
    /// </summary>
    private static readonly Dictionary<string, Action<ScenePass>> Modes = new()
    {
        ["plain"] = p => Set(p, false, false, false, false),
        ["instanced"] = p => Set(p, true, false, false, false),
        ["culled"] = p => Set(p, true, true, false, false),
        ["detail"] = p => Set(p, true, true, true, false),
        ["all"] = p => Set(p, true, true, true, true),
    };

    public static void Run(string[] args)
    {
        var rounds = Option(args, "--rounds", 4);
        var frames = Option(args, "--frames", 60);
        var scenes = List(args, "--scenes") ?? AllScenes;
        var counts = List(args, "--counts")?.Select(int.Parse).ToArray() ?? AllCounts;
        var modes = List(args, "--modes") ?? ["instanced", "culled", "detail", "all"];
        foreach (var m in modes.Where(m => !Modes.ContainsKey(m)))
        {
            throw new ArgumentException($"unknown mode '{m}'; modes are {string.Join(", ", Modes.Keys)}");
        }

        var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        using var window = DesktopWindow.Open(new DesktopOptions { Title = "mesh count bench", Width = 1280, Height = 720, Uncapped = true }, host.Engine.Log)
            ?? throw new InvalidOperationException("No window: run under a display (xvfb-run -a -s \"-screen 0 1280x720x24\").");
        using var desktop = new DesktopHost(host.Engine, window);
        var cam = new SceneObject(host.Engine, "Main Camera") { Tag = Camera.MainCameraTag };
        var camera = cam.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.1f, 0.15f, 0.2f, 1f);

        Console.WriteLine($"// {Environment.ProcessorCount} cores, {window.Width} x {window.Height}, {rounds} rounds of {frames} frames per mode");
        Console.WriteLine("| Scene | Meshes | Mode | fps | frame p50 | frame p95 | draws | culled | triangles |");
        Console.WriteLine("|---|---:|---|---:|---:|---:|---:|---:|---:|");
        foreach (var scene in scenes)
        {
            cam.Transform.Position = scene == "around" ? Vector3.Zero : new Vector3(0, 0, -22);
            foreach (var n in counts)
            {
                var made = Build(host.Engine, n, scene);
                var times = modes.ToDictionary(m => m, _ => new List<double>());
                var draws = new Dictionary<string, (int Gpu, int Culled, int Triangles)>();
                for (var r = 0; r < rounds; r++)
                {
                    for (var k = 0; k < modes.Length; k++)
                    {
                        var mode = modes[(k + r) % modes.Length];
                        Modes[mode](desktop.Scene);
                        for (var i = 0; i < 5; i++)
                        {
                            desktop.RunFrame();
                        }

                        var clock = new Stopwatch();
                        for (var i = 0; i < frames; i++)
                        {
                            clock.Restart();
                            desktop.RunFrame();
                            times[mode].Add(clock.Elapsed.TotalMilliseconds);
                        }

                        draws[mode] = (desktop.Scene.GpuDrawsLastFrame, desktop.Scene.CulledLastFrame, desktop.Scene.TrianglesLastFrame);
                    }
                }

                foreach (var mode in modes)
                {
                    var t = times[mode];
                    t.Sort();
                    Console.WriteLine($"| {scene} | {n} | {mode} | {1000.0 / t.Average():0} | {t[t.Count / 2]:0.00} ms | {t[(int)(t.Count * 0.95)]:0.00} ms | {draws[mode].Gpu} | {draws[mode].Culled} | {draws[mode].Triangles:N0} |");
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

    /// <summary>N meshes, each turning at its own speed: on a grid filling the view, or on a ring around the camera.</summary>
    private static List<SceneObject> Build(Engine engine, int n, string scene)
    {
        var mixed = scene != "same";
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
            if (scene == "around")
            {
                // The same grid's rows wrapped round the camera 22 away: the view (about 96 degrees across) holds about a quarter.
                var angle = (i % (cols * 4)) * 2f * MathF.PI / (cols * 4);
                var height = (i / (cols * 4) - ((rows / 4f) - 1f) / 2f) * step;
                o.Transform.Position = new Vector3(MathF.Sin(angle) * 22f, height, MathF.Cos(angle) * 22f);
            }
            else if (scene == "deep")
            {
                // Far first in scene order, each one mostly hidden behind the ones nearer.
                o.Transform.Position = new Vector3((i % 5 - 2f) * 0.8f, (i % 3 - 1f) * 0.8f, 40f - i * (40f / n));
                o.Transform.LocalScale = Vector3.One * 3f;
                o.AddComponent<MeshFilter>().Primitive = PrimitiveType.Cube;
                o.AddComponent<MeshRenderer>().SharedMaterial = materials[1 % materials.Length];
                made.Add(o);
                continue;
            }
            else
            {
                o.Transform.Position = new Vector3((i % cols - (cols - 1) / 2f) * step, (i / cols - (rows - 1) / 2f) * step, (i % 3) * 0.5f);
            }

            o.Transform.LocalScale = Vector3.One * (step * 0.7f);
            o.AddComponent<MeshFilter>().Primitive = kinds[i % kinds.Length];
            o.AddComponent<MeshRenderer>().SharedMaterial = materials[(i / kinds.Length) % materials.Length];
            o.AddComponent<Spinner>().degreesPerSecond = 20f + i % 7 * 10f;
            made.Add(o);
        }

        return made;
    }

    private static void Set(ScenePass p, bool instancing, bool culling, bool detail, bool nearFirst) =>
        (p.Instancing, p.Culling, p.RoundDetailBySize, p.NearFirst) = (instancing, culling, detail, nearFirst);

    private static int Option(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }

    private static string[]? List(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries) : null;
    }
}
