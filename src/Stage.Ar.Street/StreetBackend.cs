namespace Stage.Ar.Street;

/// <summary>Plugs the virtual street into a tracker: the street, its engine objects when asked, its camera.</summary>
public static class StreetBackend
{
    /// <summary>The street's geometric tracker as the backend: statuses from the street's geometry.</summary>
    public static TrackerBackendFactory Geometric(VirtualStreetSettings? settings = null) =>
        context => Build(context, settings ?? new VirtualStreetSettings());

    /// <summary>
    /// Builds the street over the dataset's targets (and its scene when the settings ask), makes the street's
    /// camera the tracker's source unless the host gave one, and gives the street's geometric tracker.
    /// </summary>
    public static VirtualStreetTracker Build(TrackerBackendContext context, VirtualStreetSettings settings)
    {
        ArgumentNullException.ThrowIfNull(context);
        ArgumentNullException.ThrowIfNull(settings);
        var engine = context.Engine;
        var street = new VirtualStreet(context.Dataset.Targets, settings);
        if (settings.StartTarget is { } start && street.GetMural(start) is null)
        {
            engine.Log.Error($"The city has no mural '{start}' to start at; the walker starts at the first street.");
        }

        var scene = settings.BuildScene ? VirtualStreetScene.Build(engine, street, context.Dataset, context.Settings.ArCameraName) : null;
        context.CameraSource ??= street.Camera;
        return new VirtualStreetTracker(street, settings.ReadInput ? engine.Input : null, engine.Application) { Scene = scene };
    }
}
