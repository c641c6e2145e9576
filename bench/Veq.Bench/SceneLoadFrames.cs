using System.Diagnostics;
using Stage;
using Stage.App;
using Stage.Ar;

namespace Veq.Bench;

/// <summary>
/// The longest engine step while the logo scene loads, on a fresh engine each time (nothing cached) with the app's
/// components: the scene manager's way (read and parsed, its templates read ahead, on a worker; the frames go on) next
/// to the whole load inside one step, as it was when the scene was read on the main thread and its templates
/// parsed as the objects were built. The first round is JIT and is not shown.
/// </summary>
public static class SceneLoadFrames
{
    private const string Scene = "VEQ_Logo_Scene";

    public static void Run()
    {
        var data = Path.Combine(Path.GetTempPath(), "veq-sceneframes-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (var round = 0; round < 6; round++)
            {
                var worker = OnWorker(data);
                var inStep = InOneStep(data);
                if (round > 0)
                {
                    Console.WriteLine($"{Scene}, round {round}: on the worker longest step {worker.Longest:0.0} ms over {worker.Steps} steps; loaded inside one step {inStep:0.0} ms");
                }
            }
        }
        finally
        {
            if (Directory.Exists(data))
            {
                Directory.Delete(data, recursive: true);
            }
        }
    }

    private static Engine NewEngine(string data)
    {
        var content = Path.Combine(Repo.Root, "content");
        var engine = new Engine(new EngineSettings
        {
            PersistentDataPath = data,
            ScenesPath = Path.Combine(content, "scenes"),
            ResourcesPath = Path.Combine(content, "resources"),
        });
        engine.Kinds.RegisterAssembly(typeof(Stage.Media.VideoPlayer).Assembly);
        engine.Kinds.RegisterAssembly(typeof(ImageTarget).Assembly);
        engine.Kinds.RegisterAssembly(typeof(Veq.Shell.Main).Assembly);
        engine.Scenes.LoadBuildList(Path.Combine(content, "scenes", "build.yaml"));
        engine.MakeCurrent();
        return engine;
    }

    private static (double Longest, int Steps) OnWorker(string data)
    {
        var engine = NewEngine(data);
        engine.Scenes.WaitsForReading = false;
        var clock = Stopwatch.StartNew();
        var op = engine.Scenes.LoadSceneAsync(Scene);
        var longest = clock.Elapsed.TotalMilliseconds;
        var steps = 0;
        while (!op.IsDone)
        {
            var start = clock.Elapsed;
            engine.Step(1 / 60.0);
            longest = Math.Max(longest, (clock.Elapsed - start).TotalMilliseconds);
            steps++;
        }

        return (longest, steps);
    }

    private static double InOneStep(string data)
    {
        var engine = NewEngine(data);
        var text = File.ReadAllText(Path.Combine(Repo.Root, "content", "scenes", Scene + ".yaml"));
        var done = false;
        engine.AddFrameHook(FramePhase.Input, () => done = done || engine.Scenes.LoadSceneNow(Scene, text));
        var clock = Stopwatch.StartNew();
        engine.Step(1 / 60.0);
        return done ? clock.Elapsed.TotalMilliseconds : throw new InvalidOperationException("the scene did not load");
    }
}
