using System.Diagnostics;
using System.Globalization;
using Stage.Desktop.Window;
using Stage.Hosting;
using Stage.Render;
using Stage.App;

namespace Stage.Ar.Street.Bench;

/// <summary>
/// The main thread's cost of the virtual street's camera road, in one window: the road as it was (the street box by
/// box, picture at 1280 x 720, read back at once, uploaded again as the background, a fresh copy for the vision
/// worker), the road as it is (merged street meshes, picture at the vision's width read back through pixel buffers
/// after present, the street drawn again straight into the window as the background, one reused buffer for the worker)
/// and no road at all (street camera off, plain background), in interleaved blocks of frames so the shared machine's
/// load falls on all three alike. Prints a table; see bench/README.md.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var options = BenchOptions.Parse(args);
        using var headless = new HeadlessHost(new EngineSettings { PersistentDataPath = Directory.CreateTempSubdirectory("street-bench").FullName });
        var engine = headless.Engine;
        using var window = DesktopWindow.Open(new DesktopOptions { Title = "Street camera road", Width = options.Width, Height = options.Height, Uncapped = true }, engine.Log);
        if (window is null)
        {
            Console.Error.WriteLine("No window: run under a display (xvfb-run -a -s \"-screen 0 1280x720x24\").");
            return 1;
        }

        using var host = new DesktopHost(engine, window);
        var tracker = TrackerManager.Install(
            engine,
            new ArSettings { DatasetFiles = new DatasetFiles("Dataset", "VEQ.xml", "VEQ.dat"), DatasetFolder = options.Dataset },
            StreetBackend.Geometric(options.MuralsPerStreet is { } per ? new VirtualStreetSettings { ReadInput = false, MuralsPerStreet = per } : new VirtualStreetSettings { ReadInput = false }));
        host.RunFrame();
        var street = tracker.Street ?? throw new InvalidOperationException("No virtual street: is the dataset at " + options.Dataset + "?");
        var camera = engine.Find(VirtualStreetScene.CameraName)?.GetComponent<Camera>() ?? throw new InvalidOperationException("No street camera.");

        // The walker stays at the start pose (the first mural from down the street, fronts and windows on both sides)
        // and sways a little, so every frame's picture differs.
        using var road = new CameraRoads(host, camera);
        engine.AddFrameHook(FramePhase.Animate, road.BeforeDraw);
        var figures = Enum.GetValues<RoadKind>().ToDictionary(k => k, _ => new RoadFigures());
        var order = Enum.GetValues<RoadKind>();
        var process = Process.GetCurrentProcess();
        for (var round = 0; round < options.Rounds; round++)
        {
            foreach (var kind in order.Skip(round % order.Length).Concat(order.Take(round % order.Length)))
            {
                road.Use(kind);
                for (var i = 0; i < options.Warmup; i++)
                {
                    street.Look(i % 2 == 0 ? 0.2f : -0.2f, 0f);
                    host.RunFrame();
                }

                if (round == 0 && options.Shots is { } shots)
                {
                    // What each road shows, to look at.
                    Raylib_cs.Raylib.ExportImage(Raylib_cs.Raylib.LoadImageFromScreen(), Path.Combine(shots, $"road-{kind}-{options.Width}x{options.Height}.png"));
                }

                var f = figures[kind];
                var cpu = process.TotalProcessorTime;
                var wall = Stopwatch.GetTimestamp();
                for (var i = 0; i < options.Frames; i++)
                {
                    street.Look(i % 2 == 0 ? 0.2f : -0.2f, 0f);
                    var allocated = GC.GetAllocatedBytesForCurrentThread();
                    var start = Stopwatch.GetTimestamp();
                    host.RunFrame();
                    f.Add(Stopwatch.GetTimestamp() - start, road.OffscreenTicks, road.BackgroundTicks, road.HandOffTicks, GC.GetAllocatedBytesForCurrentThread() - allocated);
                }

                process.Refresh();
                f.AddBlock(process.TotalProcessorTime - cpu, Stopwatch.GetElapsedTime(wall));
            }
        }

        Console.WriteLine($"{street.Murals.Count} murals on {street.Streets.Count} street(s)");
        Report(options, figures, road);
        return 0;
    }

    private static void Report(BenchOptions options, Dictionary<RoadKind, RoadFigures> figures, CameraRoads road)
    {
        static string Ms(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
        Console.WriteLine($"window {options.Width} x {options.Height}, {options.Rounds} rounds of {options.Frames} frames per road (after {options.Warmup} warm-up frames), {Environment.ProcessorCount} cores; pixel buffers: {(road.ReadsLate ? "yes" : "no")}; the street is {road.Boxes} boxes");
        Console.WriteLine("| Road | frame p50 | frame p95 | road p50 (frame minus none) | offscreen pass p50 | background pass p50 | worker copy p50 | allocated per frame | CPU cores |");
        Console.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|");
        var floor = figures[RoadKind.None].Frame.Median();
        foreach (var (kind, f) in figures)
        {
            var frame = f.Frame.Median();
            Console.WriteLine($"| {kind} | {Ms(frame)} ms | {Ms(f.Frame.Percentile(0.95))} ms | {Ms(frame - floor)} ms | {Ms(f.Offscreen.Median())} ms | {Ms(f.Background.Median())} ms | {Ms(f.HandOff.Median())} ms | {f.AllocatedPerFrame / 1024.0:0} KB | {f.Cores:0.00} |");
        }
    }
}
