using Stage.Ar;
using Stage.Ar.Street;
using Stage.Ar.Vision;

namespace Veq;

/// <summary>The vision backend on the virtual street's rendered frames, as the window runs the street.</summary>
public static class StreetVision
{
    /// <summary>
    /// Vision reads the street camera's pictures while the street's geometric tracker keeps walking the camera
    /// (and reports the truth beside it). A dataset without target features keeps the geometric tracker.
    /// </summary>
    public static TrackerBackendFactory Factory(VirtualStreetSettings? street = null) =>
        context =>
        {
            ArgumentNullException.ThrowIfNull(context);
            var geometric = StreetBackend.Build(context, street ?? new VirtualStreetSettings());
            var dataset = context.Dataset;
            if (!dataset.Targets.Any(t => dataset.GetFeatures(t) is not null))
            {
                context.Engine.Log.Info("The dataset has no target features: the virtual street keeps its geometric tracker.");
                return geometric;
            }

            return new StreetWalker(geometric, VisionBackend.Factory()(context));
        };
}
