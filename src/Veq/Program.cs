using System.CommandLine;
using Stage;

namespace Veq;

/// <summary>Entry point: reads the command line, wires the engine and runs the app.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var headless = new Option<bool>("--headless") { Description = "Run without a window, on a fixed time step." };
        var seconds = new Option<double>("--seconds") { Description = "Headless only: seconds of app time to run.", DefaultValueFactory = _ => 4.0 };
        var log = new Option<FileInfo?>("--log") { Description = "Also write the log to this file." };
        var dataDir = new Option<DirectoryInfo?>("--data-dir") { Description = "Folder for preferences, caches and downloads." };
        var contentDir = new Option<DirectoryInfo?>("--content") { Description = "Folder holding scenes/ and resources/." };
        var root = new RootCommand("Mural AR viewer") { headless, seconds, log, dataDir, contentDir };
        root.SetAction(result => Run(new AppOptions
        {
            Headless = result.GetValue(headless),
            Seconds = result.GetValue(seconds),
            LogFile = result.GetValue(log)?.FullName,
            DataDir = result.GetValue(dataDir)?.FullName,
            ContentDir = result.GetValue(contentDir)?.FullName ?? Path.Combine(AppContext.BaseDirectory, "content"),
        }));
        return root.Parse(args).Invoke();
    }

    private static int Run(AppOptions options)
    {
        if (options.Seconds <= 0 || !double.IsFinite(options.Seconds))
        {
            Console.Error.WriteLine("--seconds must be a positive number.");
            return 2;
        }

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

            // The window backend comes with the desktop layer; until then the app runs headless.
            using var host = new HeadlessHost(settings);
            var engine = host.Engine;
            engine.Kinds.RegisterAssembly(typeof(Program).Assembly);
            if (!engine.Scenes.LoadBuildList(Path.Combine(settings.ScenesPath, "build.yaml")) || engine.Scenes.BuildList.Count == 0)
            {
                return 1;
            }

            engine.Scenes.LoadScene(0);
            host.Advance(options.Seconds);
            return 0;
        }
        finally
        {
            file?.Dispose();
        }
    }
}
