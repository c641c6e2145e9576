namespace Stage.Ar.Vision;

/// <summary>Plugs the vision backend into a tracker.</summary>
public static class VisionBackend
{
    /// <summary>
    /// Targets recognised in the camera source's pixels. Synchronous runs the pipeline inside the AR update, so
    /// each frame carries its own result: for runs on a manual clock, whose frames go by far faster than the
    /// pipeline could keep up with.
    /// </summary>
    public static TrackerBackendFactory Factory(bool synchronous = false, VisionSettings? settings = null) =>
        context =>
        {
            ArgumentNullException.ThrowIfNull(context);
            return new VisionTracker(context.Dataset, context.Engine.Log, settings, synchronous);
        };
}
