using System.CommandLine;
using Stage;
using Stage.Desktop;
using Stage.Vector;

namespace Veq;

/// <summary>Entry point: reads the command line, wires the engine and runs the app in a window or headless.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error, Start);

    /// <summary>
    /// Reads the command line and hands the options to <paramref name="start"/>. Exit codes: what start returns,
    /// 0 for --help, 2 for options that cannot be used (with the reason on <paramref name="error"/>).
    /// </summary>
    internal static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<AppOptions, int> start)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window, on a fixed time step." };
        var seconds = new Option<double>("--seconds") { Description = "Headless only: seconds of app time to run.", DefaultValueFactory = _ => 4.0 };
        var log = new Option<FileInfo?>("--log") { Description = "Also write the log to this file." };
        var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "Folder for preferences, caches and downloads." };
        var contentDir = new Option<DirectoryInfo?>("--content") { Description = "Folder holding scenes/ and resources/." };
        var width = WholeNumber("--width", $"Window width in pixels (default {AppOptions.DefaultWidth}, shrunk to fit the screen).");
        var height = WholeNumber("--height", $"Window height in pixels (default {AppOptions.DefaultHeight}, shrunk to fit the screen).");
        var fullscreen = new Option<bool>("--fullscreen") { Description = "Start in full screen (F11 toggles it)." };
        var screenshot = new Option<FileInfo?>("--screenshot") { Description = "Write the drawn frame to this .png or .jpg file, then quit." };
        var frames = WholeNumber("--frames", $"Frames to draw before quitting (with --screenshot: default {AppOptions.DefaultScreenshotFrames}).");
        var root = new RootCommand("Mural AR viewer") { headless, seconds, log, dataDir, contentDir, width, height, fullscreen, screenshot, frames };
        root.SetAction(result =>
        {
            var options = new AppOptions
            {
                Headless = result.GetValue(headless),
                Seconds = result.GetValue(seconds),
                LogFile = result.GetValue(log)?.FullName,
                DataDir = result.GetValue(dataDir)?.FullName,
                ContentDir = result.GetValue(contentDir)?.FullName ?? Path.Combine(AppContext.BaseDirectory, "content"),
                Width = result.GetValue(width),
                Height = result.GetValue(height),
                Fullscreen = result.GetValue(fullscreen),
                Screenshot = result.GetValue(screenshot)?.FullName,
                Frames = result.GetValue(frames),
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

    private static int Start(AppOptions options)
    {
        var sinks = new List<ILogSink> { new ConsoleLogSink() };
        FileLogSink? file = null;
        if (options.LogFile is not null)
        {
            file = new FileLogSink(options.LogFile);
            sinks.Add(file);
        }

        try
        {
            var settings = new EngineSettings
            {
                PersistentDataPath = options.DataDir ?? EngineSettings.DefaultPersistentDataPath(),
                ScenesPath = Path.Combine(options.ContentDir, "scenes"),
                ResourcesPath = Path.Combine(options.ContentDir, "resources"),
                LogSinks = sinks,
            };
            return options.Headless ? RunHeadless(options, settings) : RunWindowed(options, settings);
        }
        finally
        {
            file?.Dispose();
        }
    }

    private static int RunHeadless(AppOptions options, EngineSettings settings)
    {
        using var host = new HeadlessHost(settings);
        if (!Prepare(host.Engine, options))
        {
            return 1;
        }

        host.Advance(options.Seconds);
        return 0;
    }

    private static int RunWindowed(AppOptions options, EngineSettings settings)
    {
        var engine = new Engine(settings);
        engine.MakeCurrent();
        var desktop = new DesktopOptions
        {
            Title = "Veq",
            Width = options.Width ?? AppOptions.DefaultWidth,
            Height = options.Height ?? AppOptions.DefaultHeight,
            FitToScreen = options.Width is null && options.Height is null,
            Fullscreen = options.Fullscreen,
        };

        using var window = DesktopWindow.Open(desktop, engine.Log);
        if (window is null)
        {
            return 1;
        }

        using var device = RaylibAudio.Open(engine.Log);
        using var audio = RaylibAudioOutput.Install(engine, device);
        try
        {
            using var host = new DesktopHost(engine, window);
            if (!Prepare(engine, options))
            {
                return 1;
            }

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

            host.Run();
            return ok ? 0 : 1;
        }
        finally
        {
            // The voices leave the device before it closes.
            engine.Audio.Output = NullAudioOutput.Instance;
        }
    }

    /// <summary>Registers the app's components, plugs in the vector pictures and loads the start-up scene.</summary>
    private static bool Prepare(Engine engine, AppOptions options)
    {
        engine.Kinds.RegisterAssembly(typeof(Stage.Media.VideoPlayer).Assembly);
        engine.Kinds.RegisterAssembly(typeof(Program).Assembly);
        SkiaVectorRasterizer.Install(engine);
        if (!engine.Scenes.LoadBuildList(Path.Combine(options.ContentDir, "scenes", "build.yaml")) || engine.Scenes.BuildList.Count == 0)
        {
            return false;
        }

        engine.Scenes.LoadScene(0);
        return true;
    }
}
