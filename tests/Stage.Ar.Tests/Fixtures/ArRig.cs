using Stage.App;
using Stage.Ar.Vision;

namespace Stage.Ar.Tests.Fixtures;

/// <summary>
/// A headless host with the AR layer installed over a small written dataset: "VEQ" (2 m wide, 4:3),
/// "Mural_A" (3 m, 3:2) and "Mural_B" (4 m, 2:1). Without a backend the simulated one runs.
/// </summary>
internal sealed class ArRig : IDisposable
{
    private readonly TempFolder _folder = new();

    public ArRig(TrackerBackendFactory? backend = null, ArSettings? settings = null, bool writeDataset = true, Func<Engine, ICameraSource?>? source = null)
    {
        DatasetFolder = _folder.Sub("Dataset");
        if (writeDataset)
        {
            WriteDataset(DatasetFolder);
        }

        Host = new HeadlessHost(new EngineSettings { PersistentDataPath = _folder.Sub("data"), StreamingAssetsPath = _folder.Sub("streaming") });
        Host.Engine.Kinds.Register<ReportingTarget>();
        Tracker = TrackerManager.Install(Host.Engine, (settings ?? Settings) with { DatasetFolder = DatasetFolder }, backend, source?.Invoke(Host.Engine));
    }

    /// <summary>The names the tests give a dataset's folder and files.</summary>
    public static DatasetFiles Files { get; } = new("Dataset", "VEQ.xml", "VEQ.dat");

    /// <summary>Default settings over <see cref="Files"/>.</summary>
    public static ArSettings Settings { get; } = new() { DatasetFiles = Files };

    public HeadlessHost Host { get; }

    public Engine Engine => Host.Engine;

    public TrackerManager Tracker { get; }

    public SimulatedTracker Simulated => Tracker.Simulated!;

    public string DatasetFolder { get; }

    public static void WriteDataset(string folder) =>
        new TargetDatasetWriter()
            .Add("VEQ", 2f, Pictures.Png(40, 30))
            .Add("Mural_A", 3f, Pictures.Png(30, 20))
            .Add("Mural_B", 4f, Pictures.Png(40, 20))
            .Write(folder, Files);

    public void Dispose()
    {
        Host.Dispose();
        _folder.Dispose();
    }
}
