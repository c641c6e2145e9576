using Stage.App;
using Stage.Logging;
using Stage.Scenes;

namespace Stage.Hosting;

/// <summary>
/// Runs an engine without a window on a manual clock: fixed frame steps, no waiting on wall time. Tests and the
/// app's headless mode use it. The log is captured in memory as well as going to the configured sinks.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly string? _ownedDataFolder;

    public HeadlessHost(EngineSettings? settings = null, double framesPerSecond = 60)
    {
        if (framesPerSecond <= 0 || !double.IsFinite(framesPerSecond))
        {
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond), "The frame rate must be a positive number.");
        }

        FrameSeconds = 1.0 / framesPerSecond;
        LogCapture = new MemoryLogSink();
        settings ??= new EngineSettings();
        if (settings.PersistentDataPath == EngineSettings.DefaultPersistentDataPath())
        {
            // A host that was not told where to keep data must not touch the user's own.
            _ownedDataFolder = Path.Combine(Path.GetTempPath(), "stage-headless-" + Guid.NewGuid().ToString("N"));
            settings = settings with { PersistentDataPath = _ownedDataFolder };
        }

        Engine = new Engine(settings with { LogSinks = [.. settings.LogSinks, LogCapture] });
    }

    public Engine Engine { get; }

    public MemoryLogSink LogCapture { get; }

    /// <summary>Seconds of each frame step.</summary>
    public double FrameSeconds { get; }

    /// <summary>The captured log as "level: text" lines.</summary>
    public IReadOnlyList<string> LogLines => LogCapture.Lines.ToArray();

    /// <summary>Registers a scene from YAML text, loads it, and runs the frame that carries out the load.</summary>
    public Scene LoadScene(string name, string yamlText)
    {
        Engine.Scenes.Register(name, yamlText);
        Engine.Scenes.LoadScene(name);
        Step();
        return Engine.Scenes.ActiveScene;
    }

    /// <summary>Runs frames at the fixed step.</summary>
    public void Step(int frames = 1)
    {
        Engine.MakeCurrent();
        for (var i = 0; i < frames; i++)
        {
            Engine.Step(FrameSeconds);
        }
    }

    /// <summary>Runs as many whole frames as fit in the given seconds of real time (at least one).</summary>
    public void Advance(double seconds) => Step(Math.Max(1, (int)Math.Round(seconds / FrameSeconds, MidpointRounding.AwayFromZero)));

    /// <summary>Steps until the condition holds; false when it did not within the given seconds of frame time.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds)
    {
        var frames = (int)Math.Ceiling(maxSeconds / FrameSeconds);
        for (var i = 0; i < frames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public void Dispose()
    {
        if (_ownedDataFolder is not null && Directory.Exists(_ownedDataFolder))
        {
            try
            {
                Directory.Delete(_ownedDataFolder, recursive: true);
            }
            catch (IOException)
            {
                // A leftover temp folder is harmless.
            }
        }
    }
}
