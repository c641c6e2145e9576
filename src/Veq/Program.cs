using System.CommandLine;
using Stage.App;
using Stage.Ar;
using Stage.Ar.Street;
using Stage.Ar.Vision;
using Stage.Audio;
using Stage.Desktop.Audio;
using Stage.Desktop.Window;
using Stage.Hosting;
using Stage.Vector;
using Veq.Scenario;
using Veq.Shell;

namespace Veq;

/// <summary>Entry point: reads the command line, wires the engine and runs the app in a window or headless.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error, o => Start(o, Console.Error));

    /// <summary>
    /// Reads the command line and hands the options to <paramref name="start"/>. Exit codes: what start returns,
    /// 0 for --help, 2 for options that cannot be used (with the reason on <paramref name="error"/>).
    /// </summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<AppOptions, int> start)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window, on a fixed time step." };
        var seconds = new Option<double>("--seconds") { Description = "Headless only, without --scenario: seconds of app time to run.", DefaultValueFactory = _ => 4.0 };
        var scenario = new Option<FileInfo?>("--scenario") { Description = "Run this scenario script (YAML list of steps), headless or in the window." };
        var log = new Option<FileInfo?>("--log") { Description = "Also write the log to this file (every line, whatever the console shows)." };
        var verbose = new Option<bool>("--verbose") { Description = "Show every log line on the console (by default: warnings, errors and the start line)." };
        var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "Folder for preferences, caches and downloads." };
        var contentDir = new Option<DirectoryInfo?>("--content") { Description = "Folder holding the app's scenes/ and resources/." };
        var contentRoot = new Option<DirectoryInfo?>("--content-root") { Description = "A content folder laid over the app's: its scenes/ and resources/ add to or replace the app's." };
        var contentUrl = new Option<string?>("--content-url") { Description = "Base URL of the content server (default: the embedded server)." };
        var catalogueKey = new Option<FileInfo?>("--catalogue-key") { Description = "Public key (PEM) the content catalogue must be signed for (default: the content folder's catalogue-key.pem)." };
        var contentCa = new Option<FileInfo?>("--content-ca") { Description = "PEM file of CA certificates to trust for an https content server, besides the system's." };
        var siteUrl = new Option<string?>("--site-url") { Description = "Base URL of the maker's web site (default: the embedded server)." };
        var camera = new Option<AppCamera>("--camera")
        {
            Description = "Camera image: virtual (the virtual street, default), simulated, webcam[:N] or file:PATH.",
            DefaultValueFactory = _ => AppCamera.Virtual,
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                if (AppCamera.Parse(text, out var problem) is { } cam)
                {
                    return cam;
                }

                r.AddError(problem!);
                return AppCamera.Virtual;
            },
        };
        var development = new Option<bool>("--development-build") { Description = "Run as a development build." };
        var platform = new Option<AppPlatformChoice>("--platform")
        {
            Description = "desktop (default) or phone-expansion (a simulated phone running from an expansion file).",
            DefaultValueFactory = _ => AppPlatformChoice.Desktop,
            CustomParser = r =>
            {
                var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
                switch (text)
                {
                    case "desktop":
                        return AppPlatformChoice.Desktop;
                    case "phone-expansion":
                        return AppPlatformChoice.PhoneExpansion;
                }

                r.AddError($"--platform must be desktop or phone-expansion, not '{text}'.");
                return AppPlatformChoice.Desktop;
            },
        };
        var intro = new Option<bool>("--intro") { Description = "Start with the intro scene and its connectivity check." };
        var width = WholeNumber("--width", $"Window width in pixels (default {AppOptions.DefaultWidth}, shrunk to fit the screen).");
        var height = WholeNumber("--height", $"Window height in pixels (default {AppOptions.DefaultHeight}, shrunk to fit the screen).");
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 toggles it)." };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Write the drawn frame to this .png or .jpg file, then quit." };
        var frames = WholeNumber("--frames", $"Frames to draw before quitting (with --screenshot: default {AppOptions.DefaultScreenshotFrames}).");
        var frameStats = new Option<FileInfo?>("--frame-stats") { Description = "Window only: write per-frame times, allocation, CPU and peak memory to this file at exit, and when murals come into view and are found to FILE.recognition (for measuring)." };
        var root = new RootCommand("Mural AR viewer")
        {
            headless, seconds, scenario, log, verbose, dataDir, contentDir, contentRoot, contentUrl, catalogueKey, contentCa, siteUrl, camera, development, platform, intro,
            width, height, fullscreen, screenshot, frames, frameStats,
        };
        root.SetAction(result =>
        {
            var options = new AppOptions
            {
                Headless = result.GetValue(headless),
                Seconds = result.GetValue(seconds),
                ScenarioFile = result.GetValue(scenario)?.FullName,
                LogFile = result.GetValue(log)?.FullName,
                Verbose = result.GetValue(verbose),
                DataDir = result.GetValue(dataDir)?.FullName,
                ContentDir = result.GetValue(contentDir)?.FullName ?? Path.Combine(AppContext.BaseDirectory, "content"),
                ContentRoot = result.GetValue(contentRoot)?.FullName,
                ContentUrl = result.GetValue(contentUrl),
                CatalogueKey = result.GetValue(catalogueKey)?.FullName,
                ContentCa = result.GetValue(contentCa)?.FullName,
                SiteUrl = result.GetValue(siteUrl),
                Camera = result.GetValue(camera) ?? AppCamera.Virtual,
                DevelopmentBuild = result.GetValue(development),
                Platform = result.GetValue(platform),
                Intro = result.GetValue(intro),
                Width = result.GetValue(width),
                Height = result.GetValue(height),
                Fullscreen = result.GetValue(fullscreen),
                Screenshot = result.GetValue(screenshot)?.FullName,
                Frames = result.GetValue(frames),
                FrameStatsFile = result.GetValue(frameStats)?.FullName,
            };
            if (options.Problem() is { } problem)
            {
                error.WriteLine(problem);
                return 2;
            }

            return start(options);
        });

        var parsed = root.Parse(args);
        if (parsed.Errors.Count > 0)
        {
            foreach (var e in parsed.Errors)
            {
                error.WriteLine(e.Message);
            }

            error.WriteLine("Run with --help to see the options.");
            return 2;
        }

        return parsed.Invoke(new InvocationConfiguration { Output = output, Error = error });
    }

    /// <summary>An optional whole-number option whose bad value is one plain line.</summary>
    private static Option<int?> WholeNumber(string name, string description) => new(name)
    {
        Description = description,
        CustomParser = r =>
        {
            var text = r.Tokens.Count == 1 ? r.Tokens[0].Value : "";
            if (int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var value))
            {
                return value;
            }

            r.AddError($"{name} must be a whole number, not '{text}'.");
            return null;
        },
    };

    /// <summary>
    /// Starts the app. Before the engine exists: the content folder and the log's place must be usable (else exit
    /// 2), the data folder must take a file (else exit 1), the scenario script must read cleanly (else exit 2) and
    /// the content layers must merge.
    /// </summary>
    internal static int Start(AppOptions options, TextWriter error)
    {
        if (OptionPaths.Problem(options) is { } pathProblem)
        {
            error.WriteLine(pathProblem);
            return 2;
        }

        var dataDir = options.DataDir ?? EngineSettings.DefaultPersistentDataPath();
        if (DataFolderProblem(dataDir) is { } dataProblem)
        {
            error.WriteLine($"The data folder '{dataDir}' cannot be written: {dataProblem}");
            return 1;
        }

        IReadOnlyList<ScenarioStep>? steps = null;
        if (options.ScenarioFile is { } scenarioFile)
        {
            try
            {
                steps = ScenarioParser.ParseFile(scenarioFile);
            }
            catch (ScenarioException e)
            {
                error.WriteLine(e.Message);
                return 2;
            }
        }

        if (options.ContentCa is { } ca && ContentTrust.TrustAuthorities(ca) is { } caProblem)
        {
            error.WriteLine(caProblem);
            return 2;
        }

        // Copies of --content-root that crashed runs left (each the size of the content); running viewers keep theirs.
        ContentLayers.RemoveLeftovers(Path.GetTempPath(), TimeProvider.System);
        ContentLayers? layers = null;
        if (options.ContentRoot is { } contentRoot)
        {
            if (!Directory.Exists(contentRoot))
            {
                error.WriteLine($"--content-root: the folder '{contentRoot}' does not exist.");
                return 2;
            }

            try
            {
                layers = ContentLayers.Merge(options.ContentDir, contentRoot);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error.WriteLine($"--content-root: the content folders could not be laid over each other: {e.Message}");
                return 1;
            }
        }

        var contentDir = layers?.Folder ?? options.ContentDir;

        // Without a named content server the embedded one serves the built packs (and answers the probes).
        var embedded = options.ContentUrl is null ? EmbeddedServer.Start(contentDir, error) : null;
        var veq = new VeqSettings
        {
            ContentUrl = options.ContentUrl ?? embedded?.BaseUrl,
            SiteUrl = options.SiteUrl,
            StartWithIntro = options.Intro,
            DevelopmentBuild = options.DevelopmentBuild,
            Platform = options.Platform == AppPlatformChoice.PhoneExpansion ? AppPlatform.Phone : AppPlatform.Desktop,
        };
        VeqSettings.Use(veq);
        var sinks = new List<ILogSink> { new ConsoleLogSink(options.Verbose ? LogLevel.Info : LogLevel.Warning) };
        FileLogSink? file = null;
        if (options.LogFile is not null)
        {
            try
            {
                file = new FileLogSink(options.LogFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The place was checked at the start; it changed since.
                error.WriteLine($"--log: '{options.LogFile}' cannot be written: {e.Message}");
                embedded?.Dispose();
                layers?.Dispose();
                return 2;
            }

            sinks.Add(file);
        }

        if (layers is not null)
        {
            sinks = [.. sinks.Select(s => new OriginPathLogSink(s, layers))];
        }

        try
        {
            var settings = veq.ApplyTo(new EngineSettings
            {
                PersistentDataPath = dataDir,
                ScenesPath = Path.Combine(contentDir, "scenes"),
                ResourcesPath = Path.Combine(contentDir, "resources"),
                StreamingAssetsPath = Path.Combine(contentDir, "StreamingAssets"),
                LogSinks = sinks,
            });
            var run = options with { ContentDir = contentDir };
            return options.Headless ? RunHeadless(run, settings, steps) : RunWindowed(run, settings, steps, () =>
            {
                file?.Dispose();
                layers?.Dispose();
            });
        }
        finally
        {
            // The server may still be starting over the merged folder: it stops before that folder goes.
            embedded?.Dispose();
            file?.Dispose();
            layers?.Dispose();
        }
    }

    /// <summary>Creates the folder and writes a probe file; the reason when that fails, else null.</summary>
    internal static string? DataFolderProblem(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var probe = Path.Combine(folder, ".write-probe-" + Guid.NewGuid().ToString("N"));
            File.WriteAllText(probe, "ok");
            File.Delete(probe);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    private static int RunHeadless(AppOptions options, EngineSettings settings, IReadOnlyList<ScenarioStep>? steps)
    {
        using var host = new HeadlessHost(settings);
        using var stop = StopSignals.Install(host.Engine);
        if (!Prepare(host.Engine, options, "headless"))
        {
            return 1;
        }

        if (steps is null)
        {
            host.RunUntil(() => host.Engine.IsQuitRequested, options.Seconds);
            return 0;
        }

        var runner = ScenarioRunner.Start(host.Engine, steps, options.ScenarioFile!);
        while (!runner.IsFinished && !host.Engine.IsQuitRequested)
        {
            host.Step();
        }

        return runner.ExitCode;
    }

    private static int RunWindowed(AppOptions options, EngineSettings settings, IReadOnlyList<ScenarioStep>? steps, Action beforeProcessEnds)
    {
        var engine = new Engine(settings);
        engine.MakeCurrent();

        // A person at the window: frames go on while a scene is read. Scripted runs keep their frames repeatable.
        engine.Scenes.WaitsForReading = steps is not null || options.Screenshot is not null;
        using var stop = StopSignals.Install(engine);
        var desktop = new DesktopOptions
        {
            Title = "Veq",
            Width = options.Width ?? AppOptions.DefaultWidth,
            Height = options.Height ?? AppOptions.DefaultHeight,
            FitToScreen = options.Width is null && options.Height is null,
            Fullscreen = options.Fullscreen,
            MayStartAgain = true,
            BeforeProcessEnds = beforeProcessEnds,
        };

        using var window = DesktopWindow.Open(desktop, engine.Log);
        if (window is null)
        {
            return 1;
        }

        using var device = RaylibAudio.Open(engine.Log);
        using var audio = RaylibAudioOutput.Install(engine, device);
        Veq.Media.FilmDecoding.Install(engine);
        try
        {
            using var host = new DesktopHost(engine, window);
            Rendering.ContentShaders.Register(host.Shaders);
            if (!Prepare(engine, options, $"in a {window.Width} x {window.Height} window"))
            {
                return 1;
            }

            CameraImageWiring.ShowCameraImage(engine, host);

            var runner = steps is null ? null : ScenarioRunner.Start(engine, steps, options.ScenarioFile!, new WindowForScenario(host));
            var ok = true;
            if (options.FrameLimit is { } limit)
            {
                host.FrameDrawn += () =>
                {
                    if (host.FramesDrawn + 1 < limit)
                    {
                        return;
                    }

                    if (options.Screenshot is { } shot)
                    {
                        ok = host.Capture.CaptureToFile(Path.GetDirectoryName(shot)!, Path.GetFileName(shot)) is not null;
                        if (ok)
                        {
                            engine.Log.Info($"Screenshot written to {shot}");
                        }
                    }

                    host.Quit();
                };
            }

            host.Stats = options.FrameStatsFile is null ? null : new FrameStats();
            var recognition = options.FrameStatsFile is null ? null : new Veq.Dump.RecognitionLog();
            if (recognition is not null)
            {
                host.FrameDrawn += () => recognition.Record(engine, host.FramesDrawn);
            }

            host.Run();
            if (options.FrameStatsFile is { } statsFile)
            {
                host.Stats!.Write(statsFile);
                recognition!.Write(statsFile + ".recognition");
            }

            return !ok ? 1 : runner is { IsFinished: true, ExitCode: not 0 } ? runner.ExitCode : 0;
        }
        finally
        {
            // Films stop, and the voices leave the device, before it closes.
            Veq.Media.FilmDecoding.Shutdown(engine);
            engine.Audio.Output = NullAudioOutput.Instance;
        }
    }

    /// <summary>Registers the app's components and shaders, plugs in the vector pictures and the tracker, and loads the start-up scene.</summary>
    private static bool Prepare(Engine engine, AppOptions options, string where)
    {
        engine.Kinds.RegisterAssembly(typeof(Stage.Media.VideoPlayer).Assembly);
        engine.Kinds.RegisterAssembly(typeof(ImageTarget).Assembly);
        engine.Kinds.RegisterAssembly(typeof(Program).Assembly);
        Rendering.ContentShaders.Register(engine);
        var catalogue = ContentTrust.Check(VeqSettings.Current.ContentBase, options.CatalogueKey ?? ContentTrust.DefaultKey(options.ContentDir));
        engine.AssetBundles.Settings = engine.AssetBundles.Settings with { DownloadRootUrl = VeqSettings.Current.ContentPath("/AssetBundles/"), Catalogue = catalogue };
        SkiaVectorRasterizer.Install(engine);

        // The root snapshots every listed piece's download flag when the first scene starts.
        VeqSettings.Use(VeqSettings.Current with { PieceTitles = Veq.Catalogue.MediaList.Titles(engine.Resources) });
        InstallTracker(engine, options.Camera, rendersFrames: !options.Headless);
        ViewerKeys.Install(engine);
        if (!engine.Scenes.LoadBuildList(Path.Combine(options.ContentDir, "scenes", "build.yaml")) || engine.Scenes.BuildList.Count == 0)
        {
            return false;
        }

        // A content folder with a build list of its own (a test, an author's sketch) starts at its first scene.
        var first = VeqSettings.Current.FirstScene;
        engine.Scenes.LoadScene(engine.Scenes.BuildList.Contains(first) ? first : engine.Scenes.BuildList[0]);
        engine.Log.Notice(options.StartLine(where, VeqSettings.Current.ContentBase, engine.Application.PersistentDataPath));
        return true;
    }

    /// <summary>
    /// The tracker for the chosen camera. A webcam or file that cannot be opened has logged its error; the viewer
    /// then runs on the virtual street. A webcam or file is recognised from its pixels by the vision backend, in the
    /// window and headless alike; headless, each frame waits for its result, so a run on the fixed time step sees
    /// what the same frames would show live. On the virtual street in a window, whose camera renders real pixels,
    /// targets are recognised from those pixels; headless runs have none and keep the street's geometric tracker.
    /// </summary>
    internal static TrackerManager? InstallTracker(Engine engine, AppCamera camera, bool rendersFrames = false)
    {
        ICameraSource? source = camera.Kind switch
        {
            AppCameraKind.Webcam => WebcamSource.Open(camera.WebcamIndex, engine.Log, camera.Calibration),
            AppCameraKind.File => CameraFileSource.Open(camera.FilePath!, engine.Log, camera.Calibration),
            _ => null,
        };
        if (camera.Kind is AppCameraKind.Webcam or AppCameraKind.File && source is null)
        {
            engine.Log.Info($"The camera '{camera}' is not used; the viewer runs on the virtual street instead.");
        }

        // Without a dataset there is nothing to track; the tracker would only report the missing files as an error.
        var files = VeqSettings.Current.Dataset;
        var dataset = TargetDataset.ChooseFolder(engine.Application, files);
        if (!File.Exists(Path.Combine(dataset, files.DescriptionFile)))
        {
            engine.Log.Warning($"No target dataset in '{dataset}': the viewer runs without the AR tracker.");
            (source as IDisposable)?.Dispose();
            return null;
        }

        // In the window the first frame shows at once; the dataset comes in on a worker meanwhile. On a phone the
        // start-up scene copies the dataset first, so there it is read when the tracker first runs.
        var settings = new ArSettings { DatasetFiles = files, LoadInBackground = rendersFrames && VeqSettings.Current.Platform == AppPlatform.Desktop };
        if (source is not null)
        {
            var vision = VisionBackend.Factory(synchronous: !rendersFrames);
            return TrackerManager.Install(engine, settings with { CameraSource = source.Kind }, vision, source);
        }

        var backend = camera.Kind == AppCameraKind.Simulated ? null
            : rendersFrames ? StreetVision.Factory()
            : StreetBackend.Geometric();
        return TrackerManager.Install(engine, settings, backend);
    }

    /// <summary>The window as a script sees it: captures after the frame is drawn, and quits.</summary>
    private sealed class WindowForScenario(DesktopHost host) : IScenarioWindow
    {
        public void CaptureAtEndOfFrame(string file, Action<bool> done)
        {
            void Once()
            {
                host.FrameDrawn -= Once;
                done(host.Capture.CaptureToFile(Path.GetDirectoryName(file)!, Path.GetFileName(file)) is not null);
            }

            host.FrameDrawn += Once;
        }

        public void Quit() => host.Quit();
    }
}
