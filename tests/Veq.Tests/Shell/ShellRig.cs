/*
 * Builds a whole app host for one test and removes its files afterwards. The constructor works in
 * order: folder and dataset, the process-wide VeqSettings, the host, the component kinds and
 * shaders, the tracker, and last the recorder of scene loads. Tests then load scenes through Host,
 * feed the tracker through Track and read Log, Loaded and ActiveScene. Since VeqSettings is shared
 * by the process, tests that use a rig belong in the "Statics" collection.
 */
using Stage;
using Stage.App;
using Stage.Ar;
using Stage.Ar.Vision;
using Veq.Shell;

namespace Veq.Tests.Shell;

/// <summary>
/// A headless host with the app's components, the shipped resources, the simulated tracker over a written dataset
/// ("VEQ" and "Test") and the app's settings pointed at the given content server.
/// </summary>
internal sealed class ShellRig : IDisposable
{
    /// <summary>
    /// A loopback port where no server is expected, so a probe is refused without leaving the
    /// machine.
    /// </summary>
    public const string Offline = "http://127.0.0.1:1";

    private readonly string _folder = Path.Combine(Path.GetTempPath(), "veq-shell-" + Guid.NewGuid().ToString("N"));

    public ShellRig(string contentUrl = Offline, Func<EngineSettings, EngineSettings>? adjust = null, CameraSourceKind camera = CameraSourceKind.VirtualStreet)
    {
        Directory.CreateDirectory(_folder);
        var dataset = Path.Combine(_folder, "dataset");
        // The dataset name is read here and again when the tracker is installed, after
        // VeqSettings.Use; both must give the same name or the tracker will not find these files.
        new TargetDatasetWriter().Add("VEQ", 2f, Png(40, 30)).Add("Test", 3f, Png(30, 20)).Write(dataset, VeqSettings.Current.Dataset);
        var settings = new EngineSettings
        {
            PersistentDataPath = Sub("data"),
            StreamingAssetsPath = Sub("streaming"),
            ResourcesPath = Path.Combine(AppContext.BaseDirectory, "content", "resources"),
        };
        VeqSettings.Use(new VeqSettings { ContentUrl = contentUrl, PieceTitles = ["Alpha", "Beta"] });
        // adjust receives the settings with the paths already filled in and returns the ones to
        // use; null keeps them as they are.
        Host = new HeadlessHost(adjust?.Invoke(settings) ?? settings);
        // Scene texts name components by type, such as Main, so the kinds must be registered
        // before a test loads its first scene.
        Engine.Kinds.RegisterAssembly(typeof(Main).Assembly);
        Engine.Kinds.RegisterAssembly(typeof(Stage.Media.VideoPlayer).Assembly);
        Veq.Rendering.ContentShaders.Register(Engine);
        Tracker = TrackerManager.Install(Engine, new ArSettings { DatasetFiles = VeqSettings.Current.Dataset, DatasetFolder = dataset, CameraSource = camera });
        Engine.Scenes.SceneLoaded += (s, _) => Loaded.Add(s.Name);
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public TrackerManager Tracker { get; }

    /// <summary>Every scene load in order.</summary>
    public List<string> Loaded { get; } = new();

    public string ActiveScene => Engine.Scenes.ActiveScene.Name;

    public string Sub(string name) => Path.Combine(_folder, name);

    public IEnumerable<string> Log => Host.LogLines;

    public void Track(string target, TrackingStatus status)
    {
        // A target the simulated tracker does not accept fails here, not in a later check; the
        // frame after it lets components react to the new status.
        Assert.True(Tracker.Simulated!.Set(target, status));
        Host.Step();
    }

    public void Dispose()
    {
        // The host goes first, so that it no longer uses the folder when that is deleted.
        Host.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private static byte[] Png(int w, int h)
    {
        var rgba = new byte[w * h * 4];
        for (var i = 0; i < rgba.Length; i += 4)
        {
            // Red follows the byte offset, so the picture is not flat: pixel 62 gets 248 and pixel
            // 63 gets 252 mod 251, which is 1. Green and blue stay 0.
            rgba[i] = (byte)(i % 251);
            rgba[i + 3] = 255;
        }

        return PngWriter.Encode(w, h, rgba);
    }
}
