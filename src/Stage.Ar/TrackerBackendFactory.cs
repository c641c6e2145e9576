namespace Stage.Ar;

/// <summary>Builds the tracker's backend once its dataset is loaded (on first use).</summary>
public delegate ITrackerBackend TrackerBackendFactory(TrackerBackendContext context);
