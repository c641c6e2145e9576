namespace Stage.Ar;

/// <summary>
/// What a tracker backend is built from: the engine, the tracker's settings and its loaded dataset, and the camera
/// source the host gave. A backend that brings a camera of its own (the virtual street's walker) sets the source
/// when the host gave none.
/// </summary>
public sealed class TrackerBackendContext
{
    public TrackerBackendContext(Engine engine, ArSettings settings, TargetDataset dataset, ICameraSource? cameraSource)
    {
        Engine = engine;
        Settings = settings;
        Dataset = dataset;
        CameraSource = cameraSource;
    }

    public Engine Engine { get; }

    public ArSettings Settings { get; }

    public TargetDataset Dataset { get; }

    /// <summary>Where the tracker reads frames from.</summary>
    public ICameraSource? CameraSource { get; set; }
}
