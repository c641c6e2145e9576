using Stage.App;

namespace Stage.Ar.Tests;

/// <summary>
/// A headless host with the AR layer installed over a small written dataset: "VEQ" (2 m wide, 4:3),
/// "Mural_A" (3 m, 3:2) and "Mural_B" (4 m, 2:1).
/// </summary>
internal sealed class ArRig : IDisposable
{
    private readonly TempFolder _folder = new();

    public ArRig(TrackerBackendKind backend = TrackerBackendKind.Simulated, ArSettings? settings = null, bool writeDataset = true, Func<Engine, ICameraSource?>? source = null)
    {
        DatasetFolder = _folder.Sub("Dataset");
        if (writeDataset)
        {
            WriteDataset(DatasetFolder);
        }

        Host = new HeadlessHost(new EngineSettings { PersistentDataPath = _folder.Sub("data"), StreamingAssetsPath = _folder.Sub("streaming") });
        Host.Engine.Kinds.Register<ReportingTarget>();
        Tracker = TrackerManager.Install(Host.Engine, (settings ?? new ArSettings()) with { Backend = backend, DatasetFolder = DatasetFolder }, cameraSource: source?.Invoke(Host.Engine));
    }

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public TrackerManager Tracker { get; }

    public SimulatedTracker Simulated => Tracker.Simulated!;

    public VirtualStreet Street => Tracker.Street!;

    public string DatasetFolder { get; }

    public static void WriteDataset(string folder) =>
        new TargetDatasetWriter()
            .Add("VEQ", 2f, Pictures.Png(40, 30))
            .Add("Mural_A", 3f, Pictures.Png(30, 20))
            .Add("Mural_B", 4f, Pictures.Png(40, 20))
            .Write(folder);

    public void Dispose()
    {
        Host.Dispose();
        _folder.Dispose();
    }
}
