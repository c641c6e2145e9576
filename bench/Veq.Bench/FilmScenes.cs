using System.Diagnostics;
using Stage.App;
using Stage.Ar;
using Stage.Hosting;
using Stage.Media;
using Veq.Tracking.Video_Targets;

namespace Veq.Bench;

/// <summary>
/// The 68 film-mural scenes as the viewer has them (built content, the app's components, the simulated tracker):
/// the step that loads each scene (read, built, its film opened and its still read); then 20 film murals scanned one
/// after another, three rounds (each scene loaded, its mural found for half a second and lost), with the managed
/// memory after a full collection after each round and how many players and stills of replaced scenes are still alive.
/// The first round of loads warms the JIT and is not shown.
/// </summary>
public static class FilmScenes
{
    /// <summary>Runs the measures; with <paramref name="decode"/> the players decode with libvlc, as in the window.</summary>
    public static void Run(bool decode)
    {
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var data = Path.Combine(Path.GetTempPath(), "veq-filmscenes-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = NewHost(content, data, out var tracker);
            if (decode && !Veq.Media.FilmDecoding.Install(host.Engine))
            {
                Console.WriteLine("libvlc is not installed: the films are not decoded");
            }

            var names = VideoTargetKinds.Register(host.Engine.Kinds, File.ReadAllText(VideoTargetKinds.ListPath(content)), "members.yaml");
            host.Engine.Scenes.SetBuildList(names.Select(n => "VEQ_" + n + "_Scene"));
            Loads(host, names);
            var times = Loads(host, names);
            var sorted = times.Select(t => t.Ms).Order().ToList();
            Console.WriteLine($"68 film scenes, one step each (load, build, Start: film opened, still read): median {sorted[sorted.Count / 2]:0.00} ms, p95 {sorted[(int)(sorted.Count * 0.95)]:0.00} ms, longest {sorted[^1]:0.00} ms ({times.MaxBy(t => t.Ms).Name})");

            var players = new List<WeakReference>();
            var stills = new List<WeakReference>();
            for (var round = 1; round <= 5; round++)
            {
                foreach (var name in names.Take(20))
                {
                    Load(host, name);
                    var target = host.Engine.Find(name)!;
                    players.Add(new WeakReference(target.GetComponent<VideoPlayer>()));
                    stills.Add(new WeakReference(target.GetComponent<FilmStill>()!.Still));
                    tracker.StateManager.ReassociateTrackables();
                    tracker.Simulated!.Set(name, TrackingStatus.Tracked);
                    host.Advance(0.5);
                    tracker.Simulated!.Set(name, TrackingStatus.NoPose);
                    host.Step();
                }

                host.Engine.Scenes.LoadSceneNow("Empty", "[]");
                host.Step();
                var bytes = GC.GetTotalMemory(forceFullCollection: true);
                using var self = Process.GetCurrentProcess();
                Console.WriteLine($"scan round {round} (20 film murals): managed memory {bytes / 1024.0 / 1024.0:0.00} MB, private {self.PrivateMemorySize64 / 1024.0 / 1024.0:0} MB; players alive {players.Count(p => p.IsAlive)} of {players.Count}, stills alive {stills.Count(s => s.IsAlive)} of {stills.Count}");
            }

            if (decode)
            {
                Veq.Media.FilmDecoding.Shutdown(host.Engine);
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

    private static HeadlessHost NewHost(string content, string data, out TrackerManager tracker)
    {
        var host = new HeadlessHost(new EngineSettings
        {
            PersistentDataPath = data,
            ScenesPath = Path.Combine(content, "scenes"),
            ResourcesPath = Path.Combine(content, "resources"),
            StreamingAssetsPath = Path.Combine(content, "StreamingAssets"),
        });
        host.Engine.Kinds.RegisterAssembly(typeof(VideoPlayer).Assembly);
        host.Engine.Kinds.RegisterAssembly(typeof(ImageTarget).Assembly);
        host.Engine.Kinds.RegisterAssembly(typeof(Veq.Shell.Main).Assembly);
        Veq.Rendering.ContentShaders.Register(host.Engine);
        tracker = TrackerManager.Install(host.Engine, new ArSettings
        {
            DatasetFiles = Veq.Shell.VeqSettings.Current.Dataset,
            DatasetFolder = Path.Combine(content, "StreamingAssets", "Dataset"),
            CameraSource = CameraSourceKind.VirtualStreet,
        });
        return host;
    }

    private static List<(string Name, double Ms)> Loads(HeadlessHost host, IReadOnlyList<string> names) =>
        [.. names.Select(n => (n, Load(host, n)))];

    private static double Load(HeadlessHost host, string name)
    {
        var clock = Stopwatch.StartNew();
        host.Engine.Scenes.LoadScene("VEQ_" + name + "_Scene");
        host.Step();
        var ms = clock.Elapsed.TotalMilliseconds;
        return host.Engine.Scenes.ActiveScene.Name == "VEQ_" + name + "_Scene" ? ms : throw new InvalidOperationException(name + " did not load");
    }
}
